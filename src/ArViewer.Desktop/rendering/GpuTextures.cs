using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RL = Raylib_cs;

namespace ArViewer.Desktop;

/// <summary>
/// The uploaded copies of runtime textures (RGBA, top row first, which raylib shows upright with
/// v = 0 at the top), keyed by the asset. A new <see cref="Asset.Version"/> of the same size is
/// sent with UpdateTexture (video frames change every frame); a new size makes a new texture.
/// Main thread.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    private sealed class Entry(RL.Texture2D texture, int version)
    {
        public RL.Texture2D Texture = texture;
        public int Version = version;
    }

    public int Count => _entries.Count;

    /// <summary>
    /// Builds one mip chain while the window opens: the driver sets up its mipmap path on first use
    /// (some 50 ms with a software renderer), which would otherwise stall the frame that first
    /// shows a mipmapped texture, such as the first detected plane.
    /// </summary>
    public static void WarmUp()
    {
        ReadOnlySpan<byte> pixels = stackalloc byte[4 * 4 * 4];
        var probe = Load(pixels, 4, 4);
        R.GenTextureMipmaps(ref probe);
        R.UnloadTexture(probe);
    }

    /// <summary>The GPU texture for <paramref name="texture"/>, or null when it has no pixels (released).</summary>
    public RL.Texture2D? Get(Texture texture)
    {
        if (texture.IsReleased) return null;
        int version = texture.Version;
        var pixels = texture.PixelData;
        if (pixels.Length != texture.Width * texture.Height * 4) return null;
        if (_entries.TryGetValue(texture, out var e))
        {
            if (e.Version == version) return e.Texture;
            if (e.Texture.Width == texture.Width && e.Texture.Height == texture.Height)
            {
                R.UpdateTexture(e.Texture, pixels);
                if (e.Texture.Mipmaps > 1) R.GenTextureMipmaps(ref e.Texture);
                e.Version = version;
                return e.Texture;
            }
            R.UnloadTexture(e.Texture);
            _entries.Remove(texture);
        }
        var gpu = Load(pixels, texture.Width, texture.Height);
        if (texture.MinFilter == FilterMode.Trilinear) R.GenTextureMipmaps(ref gpu);
        ApplySampler(gpu, texture);
        _entries[texture] = new Entry(gpu, version);
        return gpu;
    }

    public void Free(Texture texture)
    {
        if (_entries.Remove(texture, out var e)) R.UnloadTexture(e.Texture);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) R.UnloadTexture(e.Texture);
        _entries.Clear();
    }

    // GL names of rlgl's texture parameters.
    private const int WrapS = 0x2802, WrapT = 0x2803, MagFilterParam = 0x2800, MinFilterParam = 0x2801;
    private const int Repeat = 0x2901, ClampToEdge = 0x812F, MirroredRepeat = 0x8370;
    private const int Nearest = 0x2600, Linear = 0x2601, NearestMipmapLinear = 0x2702, LinearMipmapLinear = 0x2703;

    private static void ApplySampler(RL.Texture2D gpu, Texture texture)
    {
        Rlgl.TextureParameters(gpu.Id, WrapS, Wrap(texture.WrapModeU));
        Rlgl.TextureParameters(gpu.Id, WrapT, Wrap(texture.WrapModeV));
        Rlgl.TextureParameters(gpu.Id, MagFilterParam, texture.MagFilter == FilterMode.Point ? Nearest : Linear);
        bool mips = gpu.Mipmaps > 1;
        int min = texture.MinFilter switch
        {
            FilterMode.Point => Nearest,
            FilterMode.Trilinear when mips => texture.MagFilter == FilterMode.Point ? NearestMipmapLinear : LinearMipmapLinear,
            _ => Linear,
        };
        Rlgl.TextureParameters(gpu.Id, MinFilterParam, min);
    }

    private static int Wrap(TextureWrapMode mode) => mode switch
    {
        TextureWrapMode.Clamp => ClampToEdge,
        TextureWrapMode.Mirror => MirroredRepeat,
        _ => Repeat,
    };

    private static RL.Texture2D Load(ReadOnlySpan<byte> rgba, int width, int height)
    {
        uint id;
        fixed (byte* p = rgba) id = Rlgl.LoadTexture(p, width, height, RL.PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new RL.Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        R.SetTextureFilter(texture, RL.TextureFilter.Bilinear);
        return texture;
    }
}
