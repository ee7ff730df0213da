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
    private readonly Dictionary<Texture, Incoming> _coming = new(ReferenceEqualityComparer.Instance);

    private sealed class Entry(RL.Texture2D texture, int version)
    {
        public RL.Texture2D Texture = texture;
        public int Version = version;
    }

    public int Count => _entries.Count;

    /// <summary>
    /// A texture going up in bands of rows (<see cref="GpuUploads"/>): its GPU texture, the level
    /// and row to send next, and for a mipmapped texture its smaller levels, made on a worker.
    /// </summary>
    public sealed class Incoming(Texture source, int version, int levels, Task<byte[][]>? lowerLevels)
    {
        public Texture Source { get; } = source;
        public int Version { get; } = version;
        public int Levels { get; } = levels;
        /// <summary>Made with the first band: making the storage is itself a slice's worth of work for a big texture.</summary>
        public RL.Texture2D Gpu;
        public Task<byte[][]>? LowerLevels { get; } = lowerLevels;
        public int Level, NextRow;
    }

    public bool IsUploaded(Texture texture) => _entries.TryGetValue(texture, out var e) && e.Version == texture.Version;

    public bool IsComing(Incoming incoming) => _coming.TryGetValue(incoming.Source, out var c) && c == incoming;

    /// <summary>Starts a texture in bands; null when it is up to date, already coming, or has no pixels.</summary>
    public Incoming? Expect(Texture texture)
    {
        if (texture.IsReleased || IsUploaded(texture) || _coming.ContainsKey(texture)) return null;
        if (texture.PixelData.Length != texture.Width * texture.Height * 4) return null;
        int w = texture.Width, h = texture.Height;
        bool mips = texture.MinFilter == FilterMode.Trilinear;
        // Room for every level now; the smaller ones are averaged on a worker and sent after the top one.
        int levels = mips ? MipChain.LevelCount(w, h) : 1;
        var lower = mips ? Task.Run(() => MipChain.Below(texture.PixelData, w, h)) : null;
        var incoming = new Incoming(texture, texture.Version, levels, lower);
        _coming[texture] = incoming;
        return incoming;
    }

    /// <summary>Whether the next band can be sent now (the smaller levels may still be in the making).</summary>
    public static bool Ready(Incoming incoming) => incoming.Level == 0 || incoming.LowerLevels is not { IsCompleted: false };

    /// <summary>Sends the next rows, about <paramref name="bytes"/> of them; true when the last row of the last level is up.</summary>
    public bool SendRows(Incoming incoming, int bytes)
    {
        var t = incoming.Source;
        if (incoming.Gpu.Id == 0)
        {
            uint id = Rlgl.LoadTexture(null, t.Width, t.Height, RL.PixelFormat.UncompressedR8G8B8A8, incoming.Levels);
            incoming.Gpu = new RL.Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = incoming.Levels, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            return false;
        }
        if (t.PixelData.Length != t.Width * t.Height * 4 || t.Width != incoming.Gpu.Width || t.Height != incoming.Gpu.Height) return true;
        var (w, h) = MipChain.SizeOf(incoming.Level, t.Width, t.Height);
        int stride = w * 4, rows = Math.Clamp(bytes / stride, 1, h - incoming.NextRow);
        if (incoming.Level == 0)
        {
            fixed (byte* p = t.PixelData)
                Rlgl.UpdateTexture(incoming.Gpu.Id, 0, incoming.NextRow, w, rows, RL.PixelFormat.UncompressedR8G8B8A8, p + (long)incoming.NextRow * stride);
        }
        else if (incoming.LowerLevels!.IsCompletedSuccessfully)
        {
            fixed (byte* p = incoming.LowerLevels.Result[incoming.Level - 1])
                if (!MipChain.SendBand(incoming.Gpu.Id, incoming.Level, incoming.NextRow, w, rows, p + (long)incoming.NextRow * stride))
                    return LevelsByDriver(incoming);
        }
        else return LevelsByDriver(incoming);
        incoming.NextRow += rows;
        if (incoming.NextRow < h) return false;
        incoming.Level++;
        incoming.NextRow = 0;
        return incoming.Level >= incoming.Gpu.Mipmaps;
    }

    // Without a worker's levels (it failed, or GL is out of reach) the driver makes them, in one go.
    private static bool LevelsByDriver(Incoming incoming)
    {
        R.GenTextureMipmaps(ref incoming.Gpu);
        incoming.Level = incoming.Gpu.Mipmaps;
        return true;
    }

    /// <summary>The last rows are up: the texture is ready to draw.</summary>
    public void Arrived(Incoming incoming)
    {
        _coming.Remove(incoming.Source);
        if (_entries.Remove(incoming.Source, out var old)) R.UnloadTexture(old.Texture);
        ApplySampler(incoming.Gpu, incoming.Source);
        _entries[incoming.Source] = new Entry(incoming.Gpu, incoming.Version);
        Uploaded(incoming.Source);
    }

    // A texture no code reads keeps its pixels on the GPU only (see Texture2D.OnGpuOnly).
    private static void Uploaded(Texture texture)
    {
        if (texture is Texture2D t) t.DropCpuCopy();
    }

    /// <summary>The GPU texture for <paramref name="texture"/>, or null when it has no pixels (released).</summary>
    public RL.Texture2D? Get(Texture texture)
    {
        if (texture.IsReleased || _coming.ContainsKey(texture)) return null;
        int version = texture.Version;
        if (_entries.TryGetValue(texture, out var e) && e.Version == version) return e.Texture;
        var pixels = texture.PixelData;
        if (pixels.Length != texture.Width * texture.Height * 4) return null;
        if (e != null)
        {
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
        var gpu = texture.MinFilter == FilterMode.Trilinear && pixels.Length <= OwnLevelsBytes
            ? LoadWithLevels(pixels, texture.Width, texture.Height)
            : Load(pixels, texture.Width, texture.Height);
        Finish(texture, ref gpu);
        _entries[texture] = new Entry(gpu, version);
        Uploaded(texture);
        return gpu;
    }

    /// <summary>
    /// Up to this size a whole texture's smaller levels are averaged here rather than by the driver,
    /// whose mipmap path costs some 40 ms to set up on first use with a software renderer (the
    /// frame that first shows a detected plane). Bigger ones come from models, in slices.
    /// </summary>
    private const int OwnLevelsBytes = 1024 * 1024 * 4;

    private static RL.Texture2D LoadWithLevels(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int levels = MipChain.LevelCount(width, height);
        uint id = Rlgl.LoadTexture(null, width, height, RL.PixelFormat.UncompressedR8G8B8A8, levels);
        var gpu = new RL.Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        fixed (byte* p = rgba) Rlgl.UpdateTexture(id, 0, 0, width, height, RL.PixelFormat.UncompressedR8G8B8A8, p);
        var lower = MipChain.Below(rgba, width, height);
        for (int level = 1; level < levels; level++)
        {
            var (w, h) = MipChain.SizeOf(level, width, height);
            fixed (byte* p = lower[level - 1])
                if (!MipChain.SendBand(id, level, 0, w, h, p))
                {
                    R.GenTextureMipmaps(ref gpu);
                    break;
                }
        }
        return gpu;
    }

    private static void Finish(Texture texture, ref RL.Texture2D gpu)
    {
        if (texture.MinFilter == FilterMode.Trilinear && gpu.Mipmaps == 1) R.GenTextureMipmaps(ref gpu);
        ApplySampler(gpu, texture);
    }

    public void Free(Texture texture)
    {
        if (_coming.Remove(texture, out var c) && c.Gpu.Id != 0) R.UnloadTexture(c.Gpu);
        if (!_entries.Remove(texture, out var e)) return;
        // Still in use somewhere but freed here (unload of unused assets): take the pixels back first.
        if (texture is Texture2D { OnGpuOnly: true, IsReleased: false } t) t.RestoreCpuCopy(ReadBack(e.Texture));
        R.UnloadTexture(e.Texture);
    }

    private static byte[] ReadBack(RL.Texture2D gpu)
    {
        var data = Rlgl.ReadTexturePixels(gpu.Id, gpu.Width, gpu.Height, RL.PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return [];
        try
        {
            return new ReadOnlySpan<byte>(data, gpu.Width * gpu.Height * 4).ToArray();
        }
        finally
        {
            R.MemFree(data);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) R.UnloadTexture(e.Texture);
        foreach (var c in _coming.Values)
            if (c.Gpu.Id != 0) R.UnloadTexture(c.Gpu);
        _entries.Clear();
        _coming.Clear();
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
        if (min is NearestMipmapLinear or LinearMipmapLinear) Anisotropy.Apply(gpu.Id);
    }

    private static int Wrap(TextureWrapMode mode) => mode switch
    {
        TextureWrapMode.Clamp => ClampToEdge,
        TextureWrapMode.Mirror => MirroredRepeat,
        _ => Repeat,
    };

    // Empty pixels give a texture of the size whose rows are sent later.
    private static RL.Texture2D Load(ReadOnlySpan<byte> rgba, int width, int height)
    {
        uint id;
        fixed (byte* p = rgba) id = Rlgl.LoadTexture(rgba.IsEmpty ? null : p, width, height, RL.PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new RL.Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        R.SetTextureFilter(texture, RL.TextureFilter.Bilinear);
        return texture;
    }
}
