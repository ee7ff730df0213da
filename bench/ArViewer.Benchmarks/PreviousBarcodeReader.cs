using ZXing;
using ZXing.Common;

namespace ArViewer.Benchmarks;

/// <summary>
/// The barcode reader as it was before the median, sharpened and wide-window passes (local,
/// global, enlarged, enlarged global, turned with ZXing's auto-rotation, all searching hard and
/// trying inverted codes), kept to measure the new one against.
/// </summary>
internal sealed class PreviousBarcodeReader
{
        private readonly BarcodeReaderGeneric _local = Make(autoRotate: false, global: false);
    private readonly BarcodeReaderGeneric _global = Make(autoRotate: false, global: true);
    private readonly BarcodeReaderGeneric _rotating = Make(autoRotate: true, global: false);

    /// <summary>Which pass found the last text (for the benchmark's notes); null when none did.</summary>
    public string? LastPass { get; private set; }

    /// <summary>The text of a QR code in the picture, or null when none is found.</summary>
    public string? Decode(byte[] rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel array is smaller than the picture");
        var source = new RGBLuminanceSource(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
        return DecodeLuminance(source);
    }

    /// <summary>The same for 8-bit grey pixels.</summary>
    public string? DecodeGrey(byte[] grey, int width, int height) =>
        DecodeLuminance(new RGBLuminanceSource(grey, width, height, RGBLuminanceSource.BitmapFormat.Gray8));

    private string? DecodeLuminance(LuminanceSource source)
    {
        LastPass = null;
        if (Try("local", _local, source) is { } a) return a;
        if (Try("global", _global, source) is { } b) return b;
        if (Enlarged(source) is { } big)
        {
            if (Try("enlarged", _local, big) is { } c) return c;
            if (Try("enlarged global", _global, big) is { } d) return d;
        }
        return Try("turned", _rotating, source);
    }

    private string? Try(string pass, BarcodeReaderGeneric reader, LuminanceSource source)
    {
        var text = reader.Decode(source)?.Text;
        if (text != null) LastPass = pass;
        return text;
    }

    /// <summary>
    /// The middle of the picture (where a code is held) at twice its size, each pixel repeated:
    /// blurring the enlargement would lose one-pixel modules again.
    /// </summary>
    private static LuminanceSource? Enlarged(LuminanceSource source)
    {
        int w = source.Width, h = source.Height;
        if (w < 8 || h < 8) return null;
        // Small pictures are enlarged whole; large ones only around the middle, to keep the cost flat.
        bool whole = (long)w * h <= 640 * 480;
        int cw = whole ? w : w * 2 / 3, ch = whole ? h : h * 2 / 3;
        int left = (w - cw) / 2, top = (h - ch) / 2;
        byte[] luma = source.Matrix;
        var big = new byte[cw * 2 * ch * 2];
        int bw = cw * 2;
        for (int y = 0; y < ch; y++)
        {
            int src = (top + y) * w + left;
            int row = y * 2 * bw;
            for (int x = 0; x < cw; x++)
            {
                byte v = luma[src + x];
                big[row + 2 * x] = v;
                big[row + 2 * x + 1] = v;
            }
            Array.Copy(big, row, big, row + bw, bw);
        }
        return new RGBLuminanceSource(big, bw, ch * 2, RGBLuminanceSource.BitmapFormat.Gray8);
    }

    private static BarcodeReaderGeneric Make(bool autoRotate, bool global) =>
        new(null, global ? l => new GlobalHistogramBinarizer(l) : l => new HybridBinarizer(l), null)
    {
        AutoRotate = autoRotate,
        Options = new DecodingOptions
        {
            PossibleFormats = [BarcodeFormat.QR_CODE],
            TryHarder = true,
            TryInverted = true,
        },
    };
}
