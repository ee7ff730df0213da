using System.Net.Sockets;

namespace ArViewer.ProjectService;

/// <summary>How a <see cref="ProjectServiceHost"/> starts.</summary>
public sealed class ServiceOptions
{
    /// <summary>Address to listen on; port 0 picks a free port. Only loopback addresses make sense here.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>
    /// A socket already bound (and listening) on loopback to serve on instead of <see cref="Urls"/>:
    /// the caller knows the address before the service has started, and connections made meanwhile
    /// wait in its queue. The service owns it from then on.
    /// </summary>
    public Socket? ListenSocket { get; init; }

    /// <summary>Folder of dropped projects (one sub-folder each); null serves the generated demo content.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>Where generated demo media is cached; null uses the user's cache folder.</summary>
    public string? MediaCacheFolder { get; init; }

    /// <summary>Whether demo media is made with ffmpeg at all.</summary>
    public bool GenerateMedia { get; init; } = true;

    /// <summary>The ffmpeg executable, looked up on PATH when it has no folder.</summary>
    public string FfmpegPath { get; init; } = "ffmpeg";

    /// <summary>Receives the service's few information lines; null drops them.</summary>
    public Action<string>? Log { get; init; }

    internal static string DefaultMediaCache()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var root = !string.IsNullOrEmpty(xdg) ? xdg
            : !string.IsNullOrEmpty(home) ? Path.Combine(home, ".cache")
            : Path.GetTempPath();
        return Path.Combine(root, "ArViewer", "service-media");
    }
}
