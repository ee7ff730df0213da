namespace ArViewer.Runtime;

/// <summary>
/// What a glTF file may declare before the importer refuses it, checked before anything is
/// allocated for it. Read by the import worker; constants, so thread-safe.
/// </summary>
public static class GltfLimits
{
    /// <summary>The .gltf/.glb file itself (a 200,000-triangle model with a data URI is about 8 MB).</summary>
    public const long MaxFileBytes = 512L * 1024 * 1024;

    /// <summary>Elements of one accessor (vertices, indices, keys).</summary>
    public const long MaxAccessorCount = 16L * 1024 * 1024;

    /// <summary>Bytes of one buffer, and of all buffers together.</summary>
    public const long MaxBufferBytes = 512L * 1024 * 1024;

    /// <summary>Entries of any top-level list (nodes, meshes, accessors, images…).</summary>
    public const int MaxListLength = 1_000_000;

    /// <summary>Pixels of one decoded texture.</summary>
    public const long MaxTexturePixels = ImageCodec.DefaultMaxPixels;
}
