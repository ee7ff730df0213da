namespace ArViewer.Runtime;

/// <summary>A glTF file the importer refuses: too large, reaching outside its folder, or inconsistent.</summary>
internal sealed class GltfImportException(string message) : Exception(message)
{
    /// <summary>The message stands: the file is not parsed again under full validation for a better one.</summary>
    public bool Conclusive { get; init; }
}
