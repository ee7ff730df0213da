namespace ArViewer.ProjectService.Content;

/// <summary>Resolves request paths inside a folder and refuses anything that would leave it.</summary>
internal static class SafePath
{
    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>, or null when it escapes.</summary>
    public static string? Inside(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0') || Path.IsPathRooted(relative))
            return null;
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(rootFull, relative));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        return full.StartsWith(rootFull, StringComparison.Ordinal) && full.Length > rootFull.Length ? full : null;
    }

    /// <summary>Like <see cref="Inside"/> but only for an existing file.</summary>
    public static string? ExistingFile(string root, string relative) =>
        Inside(root, relative) is { } full && File.Exists(full) ? full : null;
}
