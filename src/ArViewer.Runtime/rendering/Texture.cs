namespace ArViewer.Runtime;

public enum TextureFormat { RGBA32, RGB24 }

/// <summary>What a texture shows outside 0..1: itself again, its edge pixels, or itself mirrored every other time.</summary>
public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>How texels are sampled: nearest, blended between four, or also between mip levels.</summary>
public enum FilterMode { Point, Bilinear, Trilinear }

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

    /// <summary>Wrap along u; read by the renderer when it first uploads the texture.</summary>
    public TextureWrapMode WrapModeU { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Wrap along v.</summary>
    public TextureWrapMode WrapModeV { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Sampling when magnified (<see cref="FilterMode.Trilinear"/> acts as bilinear there).</summary>
    public FilterMode MagFilter { get; set; } = FilterMode.Bilinear;

    /// <summary>Sampling when minified; <see cref="FilterMode.Trilinear"/> makes the renderer build mip levels.</summary>
    public FilterMode MinFilter { get; set; } = FilterMode.Bilinear;

    /// <summary>RGBA bytes, top row first (bottom row first for a <see cref="RenderTexture"/>); the backend uploads them when <see cref="Asset.Version"/> changes.</summary>
    internal abstract ReadOnlySpan<byte> PixelData { get; }
}
