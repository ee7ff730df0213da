namespace ArViewer.Runtime;

/// <summary>
/// Finds the ffmpeg program on the run's search path (looked up at each call, so a changed path
/// counts). Any thread.
/// </summary>
internal static class Ffmpeg
{
    /// <summary>The folders searched, as in PATH; null: the PATH variable. The run's own (its <see cref="EngineContext"/>).</summary>
    public static string? SearchPath { get => EngineContext.Get<Setting>().Path; set => EngineContext.Get<Setting>().Path = value; }

    public static string? Locate()
    {
        foreach (var dir in (SearchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private sealed class Setting
    {
        public string? Path;
    }
}
