namespace ArViewer.Runtime;

/// <summary>What ffmpeg is given for a video source: the input and the only protocols it may open for it.</summary>
internal readonly record struct VideoInput(string Input, string ProtocolWhitelist);

/// <summary>
/// Accepts http(s) addresses and local files (a path or a file: URI) and refuses everything else
/// (other schemes, ffmpeg's own protocols such as concat: or pipe:, missing files). Any thread.
/// </summary>
internal static class VideoAddress
{
    private const string WebProtocols = "http,tcp,https,tls";

    public static VideoInput? Classify(string? address, out string refusal)
    {
        refusal = "";
        if (string.IsNullOrWhiteSpace(address)) { refusal = "no video address"; return null; }
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            return new VideoInput(uri.AbsoluteUri, WebProtocols);
        string? path = null;
        if (uri is { IsFile: true } && address.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) path = uri.LocalPath;
        else if (!address.Contains(':')) path = address;
        if (path == null) { refusal = $"video address '{address}' refused: only http, https and local files are played"; return null; }
        // A full path starts with '/', so ffmpeg never reads it as an option or a protocol prefix.
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) { refusal = $"video file '{full}' not found"; return null; }
        return new VideoInput(full, "file");
    }
}
