using SkiaSharp;

namespace ArViewer.Runtime;

/// <summary>
/// PNG/JPEG (and GIF, BMP, WebP) decoding to RGBA and PNG encoding, through Skia's codecs, which
/// are built and fuzzed for hostile input. The declared size is checked against the pixel limit
/// before any pixel memory exists. Thread-safe; decoding a large picture takes tens of
/// milliseconds, so callers on the main thread use <see cref="TryDecodeAsync"/>.
/// </summary>
public static class ImageCodec
{
    /// <summary>Pictures above this many pixels are refused (a 16-megapixel photo still fits).</summary>
    public const long DefaultMaxPixels = 16L * 1024 * 1024;

    public readonly record struct Decoded(int Width, int Height, byte[] Rgba);

    /// <summary>
    /// Decodes the first frame of a picture as stored (no EXIF rotation), top row first; null when
    /// the bytes are no picture, are damaged or cut short, or exceed <paramref name="maxPixels"/>.
    /// </summary>
    public static Decoded? TryDecode(ReadOnlySpan<byte> data, long maxPixels = DefaultMaxPixels) => TryDecode(data, maxPixels, out _);

    /// <inheritdoc cref="TryDecode(ReadOnlySpan{byte}, long)"/>
    /// <param name="problem">Why the picture was refused, in a few words; null on success.</param>
    public static unsafe Decoded? TryDecode(ReadOnlySpan<byte> data, long maxPixels, out string? problem)
    {
        problem = null;
        if (data.IsEmpty) { problem = "no bytes"; return null; }
        fixed (byte* bytes = data)
        {
            // The codec reads straight from the caller's bytes; they stay pinned until it is gone.
            using var stream = new SKMemoryStream(SKData.Create((IntPtr)bytes, data.Length));
            using var codec = SKCodec.Create(stream, out var opened);
            if (codec == null) { problem = Describe(opened); return null; }
            int width = codec.Info.Width, height = codec.Info.Height;
            if (width <= 0 || height <= 0) { problem = "no pixels"; return null; }
            if ((long)width * height > maxPixels) { problem = $"{width} × {height} is larger than {maxPixels} pixels"; return null; }
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var rgba = GC.AllocateUninitializedArray<byte>(checked(width * height * 4));
            fixed (byte* pixels = rgba)
            {
                var result = codec.GetPixels(info, (IntPtr)pixels);
                if (result != SKCodecResult.Success) { problem = Describe(result); return null; }
            }
            return new Decoded(width, height, rgba);
        }
    }

    /// <summary>As <see cref="TryDecode(ReadOnlySpan{byte}, long)"/>, on a worker thread.</summary>
    public static Task<Decoded?> TryDecodeAsync(byte[] data, long maxPixels = DefaultMaxPixels) =>
        Task.Run(() => TryDecode(data, maxPixels));

    /// <summary>Encodes top-down RGBA bytes as PNG, with or without the alpha channel.</summary>
    public static unsafe byte[] EncodePng(byte[] rgba, int width, int height, int channels = 4)
    {
        if (rgba.Length != checked(width * height * 4)) throw new ArgumentException("pixel array does not match the size");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, channels == 3 ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
        fixed (byte* pixels = rgba)
        {
            using var pixmap = new SKPixmap(info, (IntPtr)pixels, width * 4);
            // Opaque pixels are written as RGB: no alpha channel in the file.
            using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100)
                ?? throw new InvalidOperationException($"a {width} × {height} picture could not be encoded as PNG");
            return data.ToArray();
        }
    }

    private static string Describe(SKCodecResult result) => result switch
    {
        SKCodecResult.IncompleteInput => "the picture is cut short",
        SKCodecResult.ErrorInInput => "the picture is damaged",
        SKCodecResult.InvalidInput or SKCodecResult.Unimplemented => "not a picture in a known format",
        SKCodecResult.InvalidScale or SKCodecResult.InvalidConversion or SKCodecResult.InvalidParameters => "the picture cannot be converted to RGBA",
        _ => "the picture cannot be decoded (" + result + ")",
    };
}
