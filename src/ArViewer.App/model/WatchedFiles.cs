using System.Globalization;
using System.Text;
using System.Text.Json;
using ArViewer.Runtime;

namespace ArViewer.App.Model;

/// <summary>
/// The files a local model is made of: the model itself and the external buffers and images it
/// names inside its own folder (as the importer confines them), and a signature of their sizes and
/// write times that changes whenever one of them is written. Worker threads; reads the disk.
/// </summary>
internal static class WatchedFiles
{
    public static readonly StringComparer PathComparer = OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase;

    /// <summary>The model and the files it refers to; a model that does not read keeps <paramref name="known"/>.</summary>
    public static IReadOnlyList<string> Of(string model, IReadOnlyList<string> known)
    {
        try
        {
            var refs = Referenced(GltfJson.ReadText(model), Path.GetDirectoryName(model)!);
            return [model, .. refs];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or LocalFileException)
        {
            return known.Count > 0 ? known : [model];
        }
    }

    /// <summary>The external buffer and image files a glTF text names inside <paramref name="folder"/>; data URIs and refused names are left out.</summary>
    public static IReadOnlyList<string> Referenced(string json, string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var files = new List<string>();
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return files;
        foreach (var key in new[] { "buffers", "images" })
        {
            if (!doc.RootElement.TryGetProperty(key, out var list) || list.ValueKind != JsonValueKind.Array) continue;
            foreach (var entry in list.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("uri", out var u) || u.GetString() is not { Length: > 0 } uri) continue;
                if (uri.Contains(':') || Path.IsPathRooted(uri) || uri.StartsWith('\\')) continue;
                var full = Path.GetFullPath(Path.Combine(root, Uri.UnescapeDataString(uri)));
                if (full.StartsWith(root, StringComparison.Ordinal) && !files.Contains(full, PathComparer)) files.Add(full);
            }
        }
        return files;
    }

    /// <summary>Sizes and write times of <paramref name="files"/> in one text; a missing file counts as a state of its own.</summary>
    public static string SignatureOf(IReadOnlyList<string> files)
    {
        var text = new StringBuilder();
        foreach (var path in files)
        {
            var info = new FileInfo(path);
            text.Append(path).Append('|');
            if (info.Exists) text.Append(info.Length.ToString(CultureInfo.InvariantCulture)).Append('|').Append(info.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture));
            else text.Append('-');
            text.Append('\n');
        }
        return text.ToString();
    }
}
