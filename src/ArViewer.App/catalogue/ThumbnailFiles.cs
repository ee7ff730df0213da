using ArViewer.Runtime;

namespace ArViewer.App.Catalogue;

/// <summary>
/// Pictures of the models beside their files: "&lt;model file name&gt;.&lt;stamp&gt;.thumb.png", where the
/// stamp is taken from the model's bytes, so a picture answers for exactly the model it shows and
/// a changed model finds none. Any thread.
/// </summary>
public static class ThumbnailFiles
{
    public const string Suffix = ".thumb.png";

    /// <summary>Every thumbnail of a folder.</summary>
    public const string Pattern = "*" + Suffix;

    private const int StampLength = 16;

    /// <summary>The stamp of a model's bytes: the start of their SHA-256, in hex (our own, which loads no OpenSSL).</summary>
    public static string Stamp(ReadOnlySpan<byte> model) => Convert.ToHexStringLower(Sha256.HashData(model))[..StampLength];

    public static string PathFor(string modelPath, string stamp) => modelPath + "." + stamp + Suffix;

    /// <summary>The model a thumbnail's name stands for; null for a name of another shape.</summary>
    public static string? ModelOf(string thumbnailPath)
    {
        if (!thumbnailPath.EndsWith(Suffix, StringComparison.Ordinal)) return null;
        string rest = thumbnailPath[..^Suffix.Length];
        int dot = rest.Length - StampLength - 1;
        if (dot <= 0 || rest[dot] != '.' || !rest[(dot + 1)..].All(Uri.IsHexDigit)) return null;
        return rest[..dot];
    }

    /// <summary>The thumbnails of one model, current or not.</summary>
    public static FileInfo[] Of(string modelPath)
    {
        var folder = new DirectoryInfo(Path.GetDirectoryName(Path.GetFullPath(modelPath))!);
        if (!folder.Exists) return [];
        string full = Path.GetFullPath(modelPath);
        return folder.GetFiles(Path.GetFileName(full) + ".*" + Suffix)
            .Where(f => string.Equals(ModelOf(f.FullName), full, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Bytes the model's thumbnails take.</summary>
    public static long BytesOf(string modelPath) => Of(modelPath).Sum(f => f.Length);

    /// <summary>Deletes the model's thumbnails, all but <paramref name="keep"/> when given.</summary>
    public static void Clear(string modelPath, string? keep = null)
    {
        foreach (var file in Of(modelPath))
            if (keep == null || !string.Equals(file.FullName, Path.GetFullPath(keep), StringComparison.Ordinal)) file.Delete();
    }
}
