using ZXing;
using ZXing.Common;

namespace ArViewer.Runtime;

/// <summary>
/// Reads QR codes from 32-bit RGBA pixels (top row first) with ZXing. A reader keeps state
/// between calls, so one thread at a time uses it (<see cref="BarcodeDecoding"/> lends them out). The passes stop at
/// the first text: the usual one (local thresholds, inverted codes too), a global threshold for
/// low contrast, a median for impulse noise, a sharpened copy for blur, a wide threshold window
/// for faint codes, a 2× nearest-neighbour enlargement for codes with tiny modules, and
/// a turned copy for strong perspective (the rescue passes on a large picture only around its middle). No pass ever returns a text from a picture without a
/// code. Only the first pass searches hard and tries inverted codes: a picture without a code
/// pays every pass, and that attempt has to stay short.
/// </summary>
public sealed class BarcodeReader
{
    // The pictures of the passes, kept between calls: large arrays are costly to collect.
    private byte[] _luma = [], _middle = [], _filtered = [], _enlarged = [];
    private uint[] _sums = [];

    private readonly BarcodeReaderGeneric _first, _global, _local, _wide;
    private readonly List<(string, double)> _times = [];

    public BarcodeReader()
    {
        _first = Make(tryHarder: true, inverted: true, l => new HybridBinarizer(l));
        _global = Make(tryHarder: false, inverted: true, l => new GlobalHistogramBinarizer(l));
        _local = Make(tryHarder: false, inverted: false, l => new HybridBinarizer(l));
        // A tenth of the picture's shorter side: a good part of a held-up code.
        _wide = Make(tryHarder: false, inverted: false, l => new MeanWindowBinarizer(l, Math.Max(12, Math.Min(l.Width, l.Height) / 10), Sums(l.Width, l.Height)));
    }

    /// <summary>Which pass found the last text (for the benchmark's notes); null when none did.</summary>
    public string? LastPass { get; private set; }

    /// <summary>The passes the last call ran, with the milliseconds of each decode (for the benchmark's notes).</summary>
    public IReadOnlyList<(string Pass, double Ms)> LastTimes => _times;

    /// <summary>The text of a QR code in the picture, or null when none is found.</summary>
    public string? Decode(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4) throw new ArgumentException("pixel array is smaller than the picture");
        var luma = Buffer(ref _luma, width * height);
        LumaFilters.FromRgba(rgba, width, height, luma);
        return DecodeLuminance(luma, width, height);
    }

    /// <summary>The same for 8-bit grey pixels.</summary>
    public string? DecodeGrey(byte[] grey, int width, int height)
    {
        if (width <= 0 || height <= 0 || grey.Length < (long)width * height) throw new ArgumentException("pixel array is smaller than the picture");
        return DecodeLuminance(grey, width, height);
    }

    private string? DecodeLuminance(byte[] luma, int w, int h)
    {
        LastPass = null;
        _times.Clear();
        var source = Grey(luma, w, h);
        if (Try("local", _first, source) is { } a) return a;
        if (Try("global", _global, source) is { } b) return b;
        if (w < 8 || h < 8) return null;
        // The rescue passes look at no more than a camera picture's worth around the middle,
        // where a code is held, so that a large picture without a code costs no more.
        var (part, pw, ph) = MiddlePart(luma, w, h);
        var filtered = Buffer(ref _filtered, pw * ph);
        LumaFilters.Median3(part, pw, ph, filtered);
        if (Try("median", _local, Grey(filtered, pw, ph)) is { } m) return m;
        LumaFilters.Unsharp(part, pw, ph, 3, 2f, Sums(pw, ph), filtered);
        if (Try("sharpened", _local, Grey(filtered, pw, ph)) is { } s) return s;
        if (Try("wide window", _wide, Grey(part, pw, ph)) is { } ww) return ww;
        var (ew, eh, count) = LumaFilters.EnlargedSize(w, h);
        LumaFilters.Enlarge(luma, w, h, Buffer(ref _enlarged, count));
        if (Try("enlarged", _local, Grey(_enlarged, ew, eh)) is { } c) return c;
        LumaFilters.Turn(part, pw, ph, filtered);
        return Try("turned", _local, Grey(filtered, ph, pw));
    }

    private (byte[] Luma, int Width, int Height) MiddlePart(byte[] luma, int w, int h)
    {
        const long most = 640 * 480;
        if ((long)w * h <= most) return (luma, w, h);
        double k = Math.Sqrt(most / ((double)w * h));
        int pw = (int)(w * k), ph = (int)(h * k), left = (w - pw) / 2, top = (h - ph) / 2;
        var part = Buffer(ref _middle, pw * ph);
        for (int y = 0; y < ph; y++) Array.Copy(luma, (top + y) * w + left, part, y * pw, pw);
        return (part, pw, ph);
    }

    // Wraps the pixels without copying them.
    private static PlanarYUVLuminanceSource Grey(byte[] luma, int w, int h) => new(luma, w, h, 0, 0, w, h, false);

    private uint[] Sums(int w, int h)
    {
        int n = (w + 1) * (h + 1);
        if (_sums.Length < n) _sums = new uint[n];
        return _sums;
    }

    private static byte[] Buffer(ref byte[] buffer, int size)
    {
        if (buffer.Length < size) buffer = new byte[size];
        return buffer;
    }

    private string? Try(string pass, BarcodeReaderGeneric reader, LuminanceSource source)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var text = reader.Decode(source)?.Text;
        _times.Add((pass, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds));
        if (text != null) LastPass = pass;
        return text;
    }

    private static BarcodeReaderGeneric Make(bool tryHarder, bool inverted, Func<LuminanceSource, Binarizer> binarizer) =>
        new(null, binarizer, null)
    {
        AutoRotate = false,
        Options = new DecodingOptions
        {
            PossibleFormats = [BarcodeFormat.QR_CODE],
            TryHarder = tryHarder,
            TryInverted = inverted,
        },
    };
}
