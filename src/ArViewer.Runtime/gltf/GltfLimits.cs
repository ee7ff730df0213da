namespace ArViewer.Runtime;

/// <summary>
/// What a glTF file may declare before the importer refuses it, checked before anything is
/// allocated for it, and how long an import may take. Read by the import worker; thread-safe.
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

    /// <summary>
    /// Levels of the node tree. Every walk over it keeps its own stack, so this guards only against
    /// files made to exhaust something; real models stay far below it.
    /// </summary>
    public const int MaxNodeDepth = 32_768;

    /// <summary>Pixels of one decoded texture.</summary>
    public const long MaxTexturePixels = ImageCodec.DefaultMaxPixels;

    /// <summary>How long an import may run before it is given up (settable for tests and the host).</summary>
    public static TimeSpan ImportTimeLimit { get => EngineContext.Get<Setting>().ImportTimeLimit; set => EngineContext.Get<Setting>().ImportTimeLimit = value; }

    private sealed class Setting
    {
        public TimeSpan ImportTimeLimit = TimeSpan.FromSeconds(120);
    }
}
