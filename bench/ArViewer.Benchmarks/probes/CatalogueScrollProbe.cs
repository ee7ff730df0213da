using System.Diagnostics;

namespace ArViewer.Benchmarks;

/// <summary>
/// The catalogue panel with 1,000 entries: time to build the list when it opens, and the time of
/// each frame while it scrolls through the whole list and back (headless: layout, input and the
/// overlay the renderer would draw). Reports the median, the slowest frame and whether any frame
/// took more than twice the median.
/// </summary>
internal static class CatalogueScrollProbe
{
    public static int Run(string[] args)
    {
        int entries = int.Parse(Probes.Option(args, "--entries", "1000"));
        int frames = int.Parse(Probes.Option(args, "--frames", "600"));
        using var scene = new CataloguePanelScene(entries);
        var builds = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            scene.Reopen();
            builds.Add(sw.Elapsed.TotalMilliseconds);
        }
        for (int i = 0; i < 60; i++) scene.ScrollFrame(); // warm
        using var types = args.Contains("--types") ? new AllocationTypes() : null;
        if (types != null) types.Counting = true;
        var times = new List<double>(frames);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gen0Before = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            var sw = Stopwatch.StartNew();
            scene.ScrollFrame();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        long bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / frames;
        int gen0 = GC.CollectionCount(0) - gen0Before;
        double median = Probes.Median(times), max = times.Max();
        int over = times.Count(t => t > 2 * median);
        Console.WriteLine($"| entries | build list (median of 5) | scroll frame: median | slowest | frames over 2 x median | bytes/frame | gen-0 collections |");
        Console.WriteLine($"|---|---|---|---|---|---|---|");
        Console.WriteLine($"| {entries} | {Probes.Median(builds):0.0} ms | {median:0.00} ms | {max:0.00} ms | {over} of {frames} | {bytesPerFrame} | {gen0} |");
        types?.Print();
        return 0;
    }
}
