using ArViewer.Desktop;
using ArViewer.Runtime;

namespace ArViewer.Fuzz.Targets;

/// <summary>An input script for --script, loaded and played for its frames.</summary>
internal static class ScriptTarget
{
    private static readonly string File_ = Path.Combine(FuzzTargets.Scratch, "script.json");

    public static void Run(byte[] input)
    {
        File.WriteAllBytes(File_, input);
        InputScript script;
        try { script = InputScript.Load(File_); }
        catch (Exception e) when (e is InvalidDataException or JsonMappingException) { return; }
        var real = new InputState();
        // An empty scene: every wait holds until it runs out.
        for (int frame = 0; frame <= 64; frame++)
        {
            script.Advance([]);
            script.Apply(real, 960);
            _ = script.Screenshots.Count();
        }
    }
}
