using ArViewer.Runtime;
using BenchmarkDotNet.Attributes;
using SkiaSharp;
using StbImageSharp;

namespace ArViewer.Benchmarks;

/// <summary>
/// Picture decoding to RGBA: our codec (Skia) against the managed decoder the app used before,
/// on a camera-sized photo-like PNG and JPEG and a 2048² PNG texture.
/// </summary>
[MemoryDiagnoser]
public class PictureDecodeBenchmarks
{
    private byte[] _picture = [];

    [Params("png 640x480", "jpeg 640x480", "png 2048x2048", "jpeg 2048x2048")]
    public string Picture = "";

    [GlobalSetup]
    public void Setup()
    {
        var parts = Picture.Split(' ');
        var size = parts[1].Split('x').Select(int.Parse).ToArray();
        _picture = Make(size[0], size[1], parts[0] == "png" ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg);
    }

    [Benchmark(Baseline = true)]
    public int Previous() => ImageResult.FromMemory(_picture, ColorComponents.RedGreenBlueAlpha).Width;

    [Benchmark]
    public int Ours() => ImageCodec.TryDecode(_picture)!.Value.Width;

    // Smooth gradients with some noise: compresses like a photo, not like a flat test card.
    private static byte[] Make(int width, int height, SKEncodedImageFormat format)
    {
        var random = new Random(7);
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                bitmap.SetPixel(x, y, new SKColor((byte)(x * 255 / width), (byte)(y * 255 / height), (byte)((x ^ y) & 0x3F | random.Next(32))));
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }
}
