using System.Diagnostics;
using ArViewer.App;
using ArViewer.App.Catalogue;
using ArViewer.Runtime;
using ArViewer.Tests.Qr;
using StbImageSharp;

namespace ArViewer.Benchmarks;

/// <summary>
/// QR reading, in one run: how many of the hard pictures in tests/fixtures/qr-hard our barcode
/// reader decodes against zbarimg (plain, and with its inverted pass), with our time per picture;
/// then the main scene in the headless host while the AR-camera reader grabs, with the frame-time
/// cost of a grab and the frames over twice the median.
/// <code>dotnet run -c Release --project bench/ArViewer.Benchmarks -- qr</code>
/// </summary>
internal static class QrProbe
{
    public static int Run(string[] args)
    {
        string folder = Probes.Option(args, "--pictures", FixtureFolder());
        DecodeRates(folder);
        GeneratedPictures(Probes.Option(args, "--dump", ""));
        GrabCost(int.Parse(Probes.Option(args, "--frames", "2000"), System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    private static void DecodeRates(string folder)
    {
        var files = Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal).ToList();
        Console.WriteLine($"Hard QR pictures: {files.Count} in {folder}");
        Console.WriteLine($"{"picture",-24} {"ours",5} {"pass",-16} {"ms",7} {"zbarimg",8} {"zbar -Stest-inverted",21}");
        int ours = 0, zbar = 0, zbarInverted = 0;
        var reader = new BarcodeReader();
        bool haveZbar = Zbar(files[0], inverted: false) != null;
        foreach (var file in files)
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
            reader.Decode(image.Data, image.Width, image.Height); // warm
            var times = new List<double>();
            string? text = null;
            for (int i = 0; i < 5; i++)
            {
                var sw = Stopwatch.StartNew();
                text = reader.Decode(image.Data, image.Width, image.Height);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            bool z = haveZbar && Zbar(file, inverted: false) == true, zi = haveZbar && Zbar(file, inverted: true) == true;
            ours += text != null ? 1 : 0;
            zbar += z ? 1 : 0;
            zbarInverted += zi ? 1 : 0;
            Console.WriteLine($"{Path.GetFileNameWithoutExtension(file),-24} {(text != null ? "yes" : "-"),5} {reader.LastPass ?? "",-16} {Probes.Median(times),7:0.0} {(z ? "yes" : "-"),8} {(zi ? "yes" : "-"),21}");
        }
        Console.WriteLine(haveZbar
            ? $"Decoded: ours {ours} of {files.Count}, zbarimg {zbar}, zbarimg -Stest-inverted {zbarInverted}"
            : $"Decoded: ours {ours} of {files.Count}; zbarimg is not installed (apt-get install zbar-tools)");
        Console.WriteLine();
    }

    // The hard pictures made in code (the tests' own), as a markdown table: read or not by the
    // reader before its blur and noise passes and by ours (with the pass that read it), and the
    // median time of a decode; then the time of an attempt on pictures without a code.
    private static void GeneratedPictures(string dump)
    {
        var reader = new BarcodeReader();
        var previous = new PreviousBarcodeReader();
        Console.WriteLine($"Generated hard QR pictures ({HardQrPictures.Width}x{HardQrPictures.Height})");
        Console.WriteLine("| condition | before | ms | now | pass | ms |");
        Console.WriteLine("|---|---|---|---|---|---|");
        int before = 0, now = 0;
        foreach (var name in HardQrPictures.Names)
        {
            var picture = HardQrPictures.Make(name);
            if (dump.Length > 0) WriteGrey(Path.Combine(dump, name + ".pgm"), picture.Rgba);
            var (old, oldMs) = Timed(() => previous.Decode(picture.Rgba, HardQrPictures.Width, HardQrPictures.Height));
            var (text, ms) = Timed(() => reader.Decode(picture.Rgba, HardQrPictures.Width, HardQrPictures.Height));
            foreach (var t in new[] { old, text })
                if (t != null && t != picture.Text) throw new InvalidOperationException($"{name}: read a wrong text '{t}'");
            before += old != null ? 1 : 0;
            now += text != null ? 1 : 0;
            Console.WriteLine($"| {name} | {(old != null ? "yes" : "no")} | {oldMs:0.0} | {(text != null ? "yes" : "no")} | {reader.LastPass ?? "-"} | {ms:0.0} |");
        }
        Console.WriteLine($"| **read** | **{before} of {HardQrPictures.Names.Count}** | | **{now} of {HardQrPictures.Names.Count}** | | |");
        Console.WriteLine();
        Console.WriteLine("| no code | before ms | now ms | now, by pass |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var (w, h) in new[] { (360, 640), (640, 480), (540, 960) })
            foreach (bool noise in new[] { false, true })
            {
                var rgba = HardQrPictures.NoCode(w, h);
                if (noise) new Random(7).NextBytes(rgba);
                var (_, oldMs) = Timed(() => previous.Decode(rgba, w, h));
                var (_, ms) = Timed(() => reader.Decode(rgba, w, h));
                Console.WriteLine($"| {w}x{h} {(noise ? "noise" : "shapes")} | {oldMs:0.0} | {ms:0.0} | " + string.Join(", ", reader.LastTimes.Select(t => $"{t.Pass} {t.Ms:0.0}")) + " |");
            }
        Console.WriteLine();
    }

    // The median of 9 runs after 30 to warm up (so the filters are compiled at full speed).
    private static (string? Text, double Ms) Timed(Func<string?> decode)
    {
        for (int i = 0; i < 30; i++) decode();
        var times = new List<double>();
        string? text = null;
        for (int i = 0; i < 9; i++)
        {
            var sw = Stopwatch.StartNew();
            text = decode();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return (text, Probes.Median(times));
    }

    // A binary PGM of the picture's grey, to look at (ImageMagick and most viewers read it).
    private static void WriteGrey(string file, byte[] rgba)
    {
        using var stream = File.Create(file);
        stream.Write(System.Text.Encoding.ASCII.GetBytes($"P5\n{HardQrPictures.Width} {HardQrPictures.Height}\n255\n"));
        for (int i = 0; i < rgba.Length; i += 4) stream.WriteByte(rgba[i]);
    }

    /// <summary>True when zbarimg reads a code, false when it does not, null when it cannot run.</summary>
    private static bool? Zbar(string file, bool inverted)
    {
        try
        {
            var info = new ProcessStartInfo("zbarimg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in inverted ? new[] { "-q", "--raw", "-Stest-inverted", file } : ["-q", "--raw", file]) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    // The main scene on a 540 × 960 headless screen showing a room picture without a readable code,
    // so the reader keeps grabbing every hundredth frame while its decodes run on workers.
    private static void GrabCost(int frames)
    {
        string data = Directory.CreateTempSubdirectory("arviewer-qr-probe-").FullName;
        AppPaths.Configure(data);
        ServiceAddress.Base = "http://127.0.0.1:9";
        SampleProjects.Codes = [];
        var log = Console.Out;
        try
        {
            using var host = new HeadlessHost();
            var picture = ScreenPicture.Blank(540, 960, 120);
            var noise = new Random(7);
            noise.NextBytes(picture.Rgba);
            host.ScreenPicture = picture;
            var parts = ArScene.Build(new ArScene.Parts());
            host.Step(10);
            var all = new List<double>();
            var grabFrames = new List<double>();
            for (int i = 0; i < frames; i++)
            {
                int grabs = parts.Reader.Grabs;
                var sw = Stopwatch.StartNew();
                host.Step();
                double ms = sw.Elapsed.TotalMilliseconds;
                all.Add(ms);
                if (parts.Reader.Grabs != grabs) grabFrames.Add(ms);
            }
            double median = Probes.Median(all);
            var others = all.Where(t => !grabFrames.Contains(t)).ToList();
            log.WriteLine($"AR scene, headless 540x960, {frames} frames while scanning ({grabFrames.Count} grabs)");
            log.WriteLine($"frame median {median:0.000} ms, max {all.Max():0.000} ms; grab frames median {Probes.Median(grabFrames):0.000} ms, max {grabFrames.DefaultIfEmpty().Max():0.000} ms");
            log.WriteLine($"frames over 2 x median: {all.Count(t => t > 2 * median)} (of which grab frames: {grabFrames.Count(t => t > 2 * median)})");
            log.WriteLine($"main-thread cost of a grab: {Probes.Median(grabFrames) - Probes.Median(others):0.000} ms over a plain frame");
        }
        finally
        {
            ServiceAddress.Base = "";
            AppPaths.Reset();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static string FixtureFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArViewer.slnx"))) return Path.Combine(dir.FullName, "tests", "fixtures", "qr-hard");
        return Path.Combine("tests", "fixtures", "qr-hard");
    }
}
