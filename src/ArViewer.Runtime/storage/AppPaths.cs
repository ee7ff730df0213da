namespace ArViewer.Runtime;

/// <summary>
/// The app's folders for component code. The composition root calls <see cref="Configure(AppFolders)"/>
/// once at start (main thread), for the run's <see cref="EngineContext"/>; afterwards any thread may read them. Paths have no trailing separator, so
/// <c>DataPath + "/projects.txt"</c> names a file inside the folder.
/// </summary>
public static class AppPaths
{
    private static AppFolders? _folders
    {
        get => EngineContext.Get<Holder>().Folders;
        set => EngineContext.Get<Holder>().Folders = value;
    }

    private sealed class Holder
    {
        private volatile AppFolders? _folders;

        public AppFolders? Folders { get => _folders; set => _folders = value; }
    }

    /// <summary>The app data folder (private, persistent).</summary>
    public static string DataPath => Folders.Data;

    /// <summary>The app cache folder (temporary).</summary>
    public static string CachePath => Folders.Cache;

    /// <summary>The packaged assets folder (read-only).</summary>
    public static string AssetsPath => Folders.Assets;

    public static bool IsConfigured => _folders != null;

    /// <exception cref="InvalidOperationException">The host has not configured the folders yet.</exception>
    public static AppFolders Folders => _folders ?? throw new InvalidOperationException("The app folders are not configured yet (AppPaths.Configure).");

    /// <summary>
    /// Uses <paramref name="folders"/>, creating the data and cache folders, removes the temporary
    /// files that interrupted writes left there, and points <see cref="Preferences"/> at
    /// <c>preferences.json</c> in the data folder.
    /// </summary>
    public static void Configure(AppFolders folders)
    {
        var clean = new AppFolders(AppFolders.Clean(folders.Data), AppFolders.Clean(folders.Cache), AppFolders.Clean(folders.Assets));
        Directory.CreateDirectory(clean.Data);
        Directory.CreateDirectory(clean.Cache);
        foreach (var folder in clean.Cache.StartsWith(clean.Data + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? [clean.Data] : new[] { clean.Data, clean.Cache })
        {
            var (files, bytes) = TemporaryFiles.Sweep(folder);
            if (files > 0) Log.Info($"Removed {files} temporary files ({bytes} bytes) of interrupted writes from {folder}");
        }
        _folders = clean;
        Preferences.Configure(Path.Combine(clean.Data, Preferences.FileName));
    }

    /// <summary>Configures the default folders, or those under <paramref name="dataDirectory"/> (see <see cref="AppFolders.Resolve"/>).</summary>
    public static void Configure(string? dataDirectory = null) => Configure(AppFolders.Resolve(dataDirectory));

    /// <summary>Forgets the folders (tests).</summary>
    internal static void Reset()
    {
        _folders = null;
        Preferences.Reset();
    }
}
