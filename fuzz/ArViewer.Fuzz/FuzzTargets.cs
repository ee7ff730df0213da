using ArViewer.Fuzz.Targets;
using ArViewer.Runtime;

namespace ArViewer.Fuzz;

/// <summary>
/// One target per reader. A target returns for every input the reader handles as it promises
/// (read, or refused with the reader's own error) and throws for anything else: that is a finding.
/// The folder names under tests/fixtures are the target names.
/// </summary>
public static class FuzzTargets
{
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>
    {
        ["catalogue"] = CatalogueTarget.Run,
        ["records"] = RecordsTarget.Run,
        ["extras"] = ExtrasTarget.Run,
        ["room"] = RoomTarget.Run,
        ["settings"] = SettingsTarget.Run,
        ["script"] = ScriptTarget.Run,
        ["gltf"] = GltfTarget.Run,
        ["pictures"] = PicturesTarget.Run,
        ["environments"] = EnvironmentTarget.Run,
        ["calibration"] = CalibrationTarget.Run,
    };

    /// <summary>Runs <paramref name="target"/> on one input with a fresh, silent log (the log keeps lines in memory).</summary>
    public static void Run(string target, byte[] input)
    {
        var previous = Log.Sink;
        Log.Sink = new LogSink(console: false);
        try { All[target](input); }
        finally { Log.Sink = previous; }
    }

    /// <summary>The folder the readers that need one work in; made once per process.</summary>
    internal static string Scratch { get; } = Directory.CreateTempSubdirectory("arviewer-fuzz-").FullName;
}
