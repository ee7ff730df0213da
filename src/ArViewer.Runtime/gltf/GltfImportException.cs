namespace ArViewer.Runtime;

/// <summary>A glTF file the importer refuses: too large, reaching outside its folder, or inconsistent.</summary>
internal sealed class GltfImportException(string message) : Exception(message);
