namespace ArViewer.Runtime;

/// <summary>Finds the ffmpeg program on PATH (looked up at each call, so a changed PATH counts). Any thread.</summary>
internal static class Ffmpeg
{
    public static string? Locate()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
