namespace ArViewer.Runtime;

/// <summary>
/// Where a model's video and audio may come from, by the same rule as the files a glTF model names:
/// an http(s) address, or a file inside the model's own folder. A relative path is taken from that
/// folder (never from the program's working folder). Any thread; stateless.
/// </summary>
public static class MediaSource
{
    /// <summary>
    /// The address to play: an http(s) address as given, or the full path of a file inside
    /// <paramref name="modelFolder"/>; null when refused, with <paramref name="refusal"/> saying why.
    /// </summary>
    public static string? Confine(string? address, string? modelFolder, out string refusal)
    {
        refusal = "";
        if (string.IsNullOrWhiteSpace(address)) { refusal = "no address"; return null; }
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") return uri.AbsoluteUri;
        string path;
        if (address.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && uri is { IsFile: true }) path = uri.LocalPath;
        else if (address.Contains(':')) { refusal = $"'{Short(address)}' refused: only http(s) addresses and files beside the model are played"; return null; }
        else path = address;
        if (modelFolder == null) { refusal = $"'{Short(address)}' refused: a model without a folder may name web addresses only"; return null; }
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(modelFolder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(root, StringComparison.Ordinal)) { refusal = $"'{Short(address)}' refused: it lies outside the model's folder"; return null; }
        return full;
    }

    private static string Short(string s) => s.Length <= 80 ? s : s[..80] + "…";
}
