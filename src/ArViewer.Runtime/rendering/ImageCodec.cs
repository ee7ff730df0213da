using StbImageSharp;
using StbImageWriteSharp;

namespace ArViewer.Runtime;

/// <summary>PNG/JPEG decoding to RGBA and PNG encoding. Thread-safe.</summary>
public static class ImageCodec
{
    /// <summary>Pictures above this many pixels are refused (a 16-megapixel photo still fits).</summary>
    public const long DefaultMaxPixels = 16L * 1024 * 1024;

    public readonly record struct Decoded(int Width, int Height, byte[] Rgba);

    /// <summary>Decodes PNG, JPEG, BMP, GIF or TGA bytes; null when they are none or exceed <paramref name="maxPixels"/>.</summary>
    public static Decoded? TryDecode(ReadOnlySpan<byte> data, long maxPixels = DefaultMaxPixels)
    {
        if (data.Length < 8) return null;
        try
        {
            var bytes = data.ToArray();
            using (var probe = new MemoryStream(bytes))
            {
                var info = ImageInfo.FromStream(probe);
                if (info == null || (long)info.Value.Width * info.Value.Height > maxPixels || info.Value.Width <= 0 || info.Value.Height <= 0) return null;
            }
            var img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Decoded(img.Width, img.Height, img.Data);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Encodes top-down RGBA bytes as PNG, with or without the alpha channel.</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height, int channels = 4)
    {
        byte[] src = rgba;
        if (channels == 3)
        {
            src = new byte[width * height * 3];
            for (int i = 0, j = 0; j < src.Length; i += 4, j += 3) { src[j] = rgba[i]; src[j + 1] = rgba[i + 1]; src[j + 2] = rgba[i + 2]; }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(src, width, height,
            channels == 3 ? StbImageWriteSharp.ColorComponents.RedGreenBlue : StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
