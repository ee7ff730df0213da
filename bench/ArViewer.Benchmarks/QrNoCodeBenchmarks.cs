using ArViewer.Runtime;
using ArViewer.Tests.Qr;
using BenchmarkDotNet.Attributes;

namespace ArViewer.Benchmarks;

/// <summary>
/// One decode attempt of the barcode reader on a picture without a code, where every pass runs:
/// the worker's worst case on each frame it is given. The scan picture (360 × 640), a camera
/// picture (640 × 480) and a screen grab (540 × 960); camera-like shapes, or white noise (the
/// worst case: every pass finds finder-like runs everywhere). The reader before its blur and
/// noise passes is the baseline.
/// </summary>
[MemoryDiagnoser]
public class QrNoCodeBenchmarks
{
    private byte[] _rgba = [];
    private int _width, _height;
    private readonly BarcodeReader _reader = new();
    private readonly PreviousBarcodeReader _previous = new();

    [Params("360x640", "640x480", "540x960")]
    public string Size = "";

    [Params("shapes", "noise")]
    public string Content = "";

    [GlobalSetup]
    public void Setup()
    {
        var size = Size.Split('x').Select(int.Parse).ToArray();
        (_width, _height) = (size[0], size[1]);
        if (Content == "shapes") _rgba = HardQrPictures.NoCode(_width, _height);
        else
        {
            _rgba = new byte[_width * _height * 4];
            new Random(7).NextBytes(_rgba);
        }
    }

    [Benchmark(Baseline = true)]
    public string? Previous() => _previous.Decode(_rgba, _width, _height);

    [Benchmark]
    public string? Ours() => _reader.Decode(_rgba, _width, _height);
}
