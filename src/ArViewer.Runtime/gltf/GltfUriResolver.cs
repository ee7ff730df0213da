namespace ArViewer.Runtime;

/// <summary>
/// Answers SharpGLTF's requests for external resources (data: URIs never reach it). A local model
/// may name files inside its own folder only; nothing is fetched from the network, and a model that
/// came from the network may name no external file at all. Import worker.
/// </summary>
internal static class GltfUriResolver
{
    private static readonly LocalFileKind Resource = new("model's external file", GltfLimits.MaxBufferBytes);

    public static ArraySegment<byte> RefuseAll(string uri) =>
        throw new GltfImportException($"external resource '{Short(uri)}' refused: a downloaded model must be self-contained");

    public static SharpGLTF.Schema2.FileReaderCallback ConfinedTo(string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return uri =>
        {
            // A scheme (http:, file:, …) or a rooted path is refused before any unescaping.
            if (uri.Contains(':') || Path.IsPathRooted(uri) || uri.StartsWith('\\'))
                throw new GltfImportException($"external resource '{Short(uri)}' refused: only files beside the model are read");
            var full = Path.GetFullPath(Path.Combine(root, Uri.UnescapeDataString(uri)));
            if (!full.StartsWith(root, StringComparison.Ordinal))
                throw new GltfImportException($"external resource '{Short(uri)}' refused: it lies outside the model's folder");
            try
            {
                return LocalFile.ReadAllBytes(full, Resource);
            }
            catch (FileNotFoundException) { throw new GltfImportException($"external resource '{Short(uri)}' not found"); }
            catch (LocalFileException e) { throw new GltfImportException($"external resource '{Short(uri)}' refused: {e.Message}"); }
        };
    }

    private static string Short(string uri) => uri.Length <= 80 ? uri : uri[..80] + "…";
}
