namespace ArViewer.Runtime;

public enum TextureFormat { RGBA32, RGB24 }

/// <summary>
/// A picture the renderer can draw. Pixels are kept on the CPU as 32-bit RGBA with the top row
/// first (the layout of PNG files, ffmpeg frames and screen grabs); render textures excepted.
/// </summary>
public abstract class Texture : Asset
{
    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"bad texture size {width}x{height}");
        Width = width;
        Height = height;
    }

    public int Width { get; protected set; }
    public int Height { get; protected set; }

    /// <summary>RGBA bytes, top row first (bottom row first for a <see cref="RenderTexture"/>); the backend uploads them when <see cref="Asset.Version"/> changes.</summary>
    internal abstract ReadOnlySpan<byte> PixelData { get; }
}
