namespace ArViewer.ProjectService.Demo;

/// <summary>One generated demo project as others may need to know it (for posters, tests, settings).</summary>
public sealed record DemoProjectInfo(int Id, string Code, string Name, string Type, bool InDemoUserList);

/// <summary>The fixed identities of the generated demo content.</summary>
public static class DemoContent
{
    public const string ArmchairCode = "3f2b8c1e-7a4d-4e6b-9c15-2d8e0a7b6f41";
    public const string PictureCode = "a91d4e27-5c3b-4f80-b6e2-71c9d0f35a18";
    public const string LampCode = "c4e7f019-2b6a-4d3c-8e51-9fa2b7d06c35";
    public const string GlobeCode = "5d0a3b72-e91c-4a6f-8b24-c7e15f9d2a60";
    public const string TableCode = "e8b61f3d-4c27-4b95-a0d8-3e7c52f19b84";
    public const string PlantCode = "17c9e5a2-8d3f-4e01-b7a6-5b2f0c84d9e3";
    public const string BookshelfCode = "9b3e0d6c-1f5a-4c82-9e47-d0a8b61c3f75";
    public const string HologramCode = "62f4a8d1-b03e-4d79-a5c2-8e1f7b94c06d";

    /// <summary>The three sample projects the app requests at every start, in this order.</summary>
    public static IReadOnlyList<string> SampleCodes { get; } = [ArmchairCode, PictureCode, LampCode];

    /// <summary>The demo user; its list holds the marker projects.</summary>
    public const string DemoUserId = "USER-DEMO-0001";

    public const string VideoFile = "demo-video.mp4";
    public const string ChromaVideoFile = "demo-chroma.mp4";
    public const string AudioFile = "demo-tone.mp3";

    public static IReadOnlyList<DemoProjectInfo> Projects { get; } =
        DemoCatalog.All.Select(p => new DemoProjectInfo(p.Id, p.Code, p.Name, p.Type, p.InUserList)).ToList();

    /// <summary>The project page a QR poster points at.</summary>
    public static string WebArAddress(string baseAddress, string code) => baseAddress.TrimEnd('/') + "/webar/" + code;
}
