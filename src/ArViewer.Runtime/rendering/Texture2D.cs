namespace ArViewer.Runtime;

/// <summary>
/// A texture whose pixels code can read and write. Changes reach the renderer on <see cref="Apply"/>.
/// Any thread may build one; drawing happens on the main thread.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _rgba;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
        : base(width, height)
    {
        Format = format;
        MipChain = mipChain;
        if (mipChain) MinFilter = FilterMode.Trilinear;
        _rgba = new byte[checked(Width * Height * 4)];
        if (Format == TextureFormat.RGB24) FillAlpha(_rgba);
    }

    /// <summary>Wraps RGBA bytes (top row first) without copying.</summary>
    public Texture2D(int width, int height, byte[] rgba) : base(width, height)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("pixel array does not match the size");
        Format = TextureFormat.RGBA32;
        _rgba = rgba;
    }

    public TextureFormat Format { get; }
    public bool MipChain { get; }

    /// <summary>False once <see cref="Apply"/> was told to drop the CPU copy; pixels can then no longer be read.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>
    /// True while only the GPU holds the pixels: a texture that is no longer readable gives up its
    /// bytes once uploaded, and the renderer hands them back before it frees its copy.
    /// </summary>
    internal bool OnGpuOnly { get; private set; }

    internal override ReadOnlySpan<byte> PixelData => _rgba;

    /// <summary>
    /// Set by the owner of pixels that nothing reads once they are drawn: they stay readable until
    /// the renderer has them, then live on the GPU only and can no longer be read.
    /// </summary>
    internal bool DropOnceUploaded { get; set; }

    /// <summary>Called by the renderer once the pixels are up; keeps them when code may still read them.</summary>
    internal void DropCpuCopy()
    {
        if ((IsReadable && !DropOnceUploaded) || IsReleased || OnGpuOnly) return;
        _rgba = [];
        IsReadable = false;
        OnGpuOnly = true;
    }

    /// <summary>The pixels read back from the GPU before its copy goes, so a later draw can upload them again.</summary>
    internal void RestoreCpuCopy(byte[] rgba)
    {
        if (!OnGpuOnly || IsReleased || rgba.Length != Width * Height * 4) return;
        _rgba = rgba;
        OnGpuOnly = false;
    }

    /// <summary>The pixels as 32-bit RGBA, top row first.</summary>
    public Color32[] GetPixels32()
    {
        EnsureReadable();
        var result = new Color32[Width * Height];
        for (int i = 0, p = 0; i < result.Length; i++, p += 4)
            result[i] = new Color32(_rgba[p], _rgba[p + 1], _rgba[p + 2], _rgba[p + 3]);
        return result;
    }

    /// <summary>The RGBA bytes themselves, top row first (no copy).</summary>
    public byte[] GetRgbaBytes()
    {
        EnsureReadable();
        return _rgba;
    }

    public void SetPixels32(Color32[] pixels)
    {
        EnsureReadable();
        if (pixels.Length != Width * Height) throw new ArgumentException("pixel count does not match the size");
        for (int i = 0, p = 0; i < pixels.Length; i++, p += 4)
        {
            _rgba[p] = pixels[i].R; _rgba[p + 1] = pixels[i].G; _rgba[p + 2] = pixels[i].B;
            _rgba[p + 3] = Format == TextureFormat.RGB24 ? (byte)255 : pixels[i].A;
        }
    }

    /// <summary>The pixel at column x, row y counted from the top.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        EnsureReadable();
        int p = (y * Width + x) * 4;
        return new Color32(_rgba[p], _rgba[p + 1], _rgba[p + 2], _rgba[p + 3]);
    }

    public void SetPixel32(int x, int y, Color32 c)
    {
        EnsureReadable();
        int p = (y * Width + x) * 4;
        _rgba[p] = c.R; _rgba[p + 1] = c.G; _rgba[p + 2] = c.B; _rgba[p + 3] = Format == TextureFormat.RGB24 ? (byte)255 : c.A;
    }

    /// <summary>
    /// Copies the rectangle <paramref name="source"/> of the last rendered screen (bottom-left origin,
    /// as screen coordinates are) into this texture with its bottom-left corner at (destX, destY).
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        EnsureReadable();
        var screen = Screen.Capture();
        int sx = (int)source.X, sy = (int)source.Y, w = (int)source.Width, h = (int)source.Height;
        // The columns both pictures have; the screen and the texture hold RGBA rows top first, so each row is one copy.
        int first = Math.Max(0, Math.Max(-sx, -destX));
        int last = Math.Min(w, Math.Min(screen.Width - sx, Width - destX));
        if (last <= first) return;
        int bytes = (last - first) * 4;
        for (int row = 0; row < h; row++)
        {
            int screenRowFromBottom = sy + row, texRowFromBottom = destY + row;
            if (screenRowFromBottom < 0 || screenRowFromBottom >= screen.Height || texRowFromBottom < 0 || texRowFromBottom >= Height) continue;
            int srcTop = screen.Height - 1 - screenRowFromBottom, dstTop = Height - 1 - texRowFromBottom;
            Buffer.BlockCopy(screen.Rgba, (srcTop * screen.Width + sx + first) * 4, _rgba, (dstTop * Width + destX + first) * 4, bytes);
        }
    }

    /// <summary>Hands the changed pixels to the renderer; optionally drops the CPU copy.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        // Pixels that only the GPU holds cannot have changed.
        if (OnGpuOnly) return;
        MarkChanged();
        if (makeNoLongerReadable) IsReadable = false;
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG; false when the bytes are no picture.
    /// Decoding a large picture takes tens of milliseconds: on the main thread prefer <see cref="LoadImageAsync"/>.
    /// </summary>
    public bool LoadImage(byte[] data) => Take(ImageCodec.TryDecode(data, ImageCodec.DefaultMaxPixels));

    /// <summary>As <see cref="LoadImage"/>, decoding on a worker; the pixels change when the caller resumes.</summary>
    public async Task<bool> LoadImageAsync(byte[] data) => Take(await ImageCodec.TryDecodeAsync(data, ImageCodec.DefaultMaxPixels));

    private bool Take(ImageCodec.Decoded? decoded)
    {
        if (decoded == null) return false;
        Width = decoded.Value.Width;
        Height = decoded.Value.Height;
        _rgba = decoded.Value.Rgba;
        IsReadable = true;
        OnGpuOnly = false;
        DropOnceUploaded = false;
        MarkChanged();
        return true;
    }

    public byte[] EncodeToPNG()
    {
        EnsureReadable();
        return ImageCodec.EncodePng(_rgba, Width, Height, Format == TextureFormat.RGB24 ? 3 : 4);
    }

    /// <summary>Decodes a PNG or JPEG into a readable texture, or null when the bytes are no picture or too large.</summary>
    public static Texture2D? Decode(byte[] data, long maxPixels = ImageCodec.DefaultMaxPixels)
    {
        var decoded = ImageCodec.TryDecode(data, maxPixels);
        return decoded == null ? null : new Texture2D(decoded.Value.Width, decoded.Value.Height, decoded.Value.Rgba);
    }

    protected override void OnReleased() => _rgba = [];

    private void EnsureReadable()
    {
        if (IsReleased) throw new InvalidOperationException($"texture '{Name}' was destroyed");
        if (!IsReadable) throw new InvalidOperationException($"texture '{Name}' is not readable");
    }

    private static void FillAlpha(byte[] rgba)
    {
        for (int p = 3; p < rgba.Length; p += 4) rgba[p] = 255;
    }
}
