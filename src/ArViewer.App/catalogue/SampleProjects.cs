namespace ArViewer.App.Catalogue;

/// <summary>
/// The project codes requested at every start, in this order, to fill the explore list. The
/// defaults are the embedded demo service's samples; a build for a real service sets its own.
/// </summary>
public static class SampleProjects
{
    public static readonly IReadOnlyList<string> DefaultCodes =
    [
        "3f2b8c1e-7a4d-4e6b-9c15-2d8e0a7b6f41",
        "a91d4e27-5c3b-4f80-b6e2-71c9d0f35a18",
        "c4e7f019-2b6a-4d3c-8e51-9fa2b7d06c35",
    ];

    /// <summary>The codes of this run (its <see cref="ArViewer.Runtime.EngineContext"/>).</summary>
    public static IReadOnlyList<string> Codes { get => ArViewer.Runtime.EngineContext.Get<Setting>().Codes; set => ArViewer.Runtime.EngineContext.Get<Setting>().Codes = value; }

    private sealed class Setting
    {
        public IReadOnlyList<string> Codes = DefaultCodes;
    }
}
