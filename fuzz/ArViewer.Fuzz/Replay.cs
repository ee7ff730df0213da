namespace ArViewer.Fuzz;

/// <summary>Runs a target once on each given file (folders: every file in them) and reports the findings.</summary>
internal static class Replay
{
    public static int Run(string target, string[] paths)
    {
        int inputs = 0, findings = 0;
        foreach (var file in paths.SelectMany(p => Directory.Exists(p) ? Directory.GetFiles(p, "*", SearchOption.AllDirectories) : [p]).Order(StringComparer.Ordinal))
        {
            inputs++;
            try { FuzzTargets.Run(target, File.ReadAllBytes(file)); }
            catch (Exception e)
            {
                findings++;
                Console.WriteLine($"{file}: {e.GetType().Name}: {e.Message}");
            }
        }
        Console.WriteLine($"{target}: {inputs} inputs, {findings} findings");
        return findings == 0 ? 0 : 1;
    }
}
