namespace ArViewer.Runtime;

/// <summary>The three folders of the app, as full paths without a trailing separator.</summary>
/// <param name="Data">The private persistent folder: catalogue, model files, preferences, log.</param>
/// <param name="Cache">The temporary cache folder: screenshots and other files that may be lost.</param>
/// <param name="Assets">The read-only packaged assets shipped next to the executable.</param>
public sealed record AppFolders(string Data, string Cache, string Assets)
{
    /// <summary>
    /// The default folders: <c>$XDG_DATA_HOME/ArViewer</c> (else <c>~/.local/share/ArViewer</c>),
    /// <c>$XDG_CACHE_HOME/ArViewer</c> (else <c>~/.cache/ArViewer</c>) and <c>assets</c> next to the
    /// executable. A <paramref name="dataDirectory"/> (the <c>--data</c> setting) holds the data
    /// itself and the cache in its <c>cache</c> subfolder, so one folder holds a whole run.
    /// </summary>
    /// <param name="environment">Reads an environment variable; the process environment when null.</param>
    public static AppFolders Resolve(string? dataDirectory = null, string? assetsDirectory = null,
        Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string assets = Clean(assetsDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        if (!string.IsNullOrEmpty(dataDirectory))
        {
            string data = Clean(dataDirectory);
            return new AppFolders(data, Path.Combine(data, "cache"), assets);
        }
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new AppFolders(
            Clean(Path.Combine(XdgBase(environment, "XDG_DATA_HOME") ?? Path.Combine(home, ".local", "share"), "ArViewer")),
            Clean(Path.Combine(XdgBase(environment, "XDG_CACHE_HOME") ?? Path.Combine(home, ".cache"), "ArViewer")),
            assets);
    }

    // The XDG rules say a relative value is to be ignored.
    private static string? XdgBase(Func<string, string?> environment, string name) =>
        environment(name) is { Length: > 0 } value && Path.IsPathRooted(value) ? value : null;

    internal static string Clean(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
}
