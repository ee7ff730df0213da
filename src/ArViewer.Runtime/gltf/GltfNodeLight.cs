namespace ArViewer.Runtime;

/// <summary>
/// Marks an imported object whose glTF node names a punctual light of the file by its index in the
/// file's light list. The importer draws no light itself; the scene extras decide what to build.
/// </summary>
public sealed class GltfNodeLight : Component
{
    /// <summary>Index into the file's <c>KHR_lights_punctual</c> light list.</summary>
    public int Index;
}
