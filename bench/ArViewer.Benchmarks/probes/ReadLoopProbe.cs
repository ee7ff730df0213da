using System.Diagnostics;
using ArViewer.Runtime;

namespace ArViewer.Benchmarks;

/// <summary>
/// The worker's read alone, headless, over and over: <c>read-loop --file many-meshes --repeat 200</c>
/// prints the first read and the median and fastest of the others, and the CPU time a read takes
/// (all threads: the figure a loaded machine does not inflate much); a profiler attached to this
/// process (<c>dotnet-trace collect -- dotnet …Benchmarks.dll read-loop …</c>) sees only the read.
/// <c>--keep FOLDER</c> writes the import table's files there (and the one-triangle tiny.glb) and leaves them;
/// <c>--types</c> lists what the warm reads allocate, by type (the runtime's samples, one per ~100 KB).
/// <c>--library</c> reads every mesh through SharpGLTF's accessors, as a file the direct reading does not take.
/// </summary>
internal static class ReadLoopProbe
{
    public static int Run(string[] args)
    {
        string name = Probes.Option(args, "--file", "many-meshes"), keep = Probes.Option(args, "--keep", "");
        int repeat = int.Parse(Probes.Option(args, "--repeat", "100"));
        var folder = keep != "" ? keep : ChildRun.TempFolder("read-loop");
        var files = BenchModelFiles.WriteAll(folder);
        // The warm-up's one triangle: the floor of an import's cost.
        var tiny = Path.Combine(folder, "tiny.glb");
        File.WriteAllBytes(tiny, GltfWarmUp.TinyGlb());
        var path = name == "tiny" ? tiny : files.First(f => f.Name == name).Path;
        var bytes = File.ReadAllBytes(path);
        using var types = args.Contains("--types") ? new AllocationTypes() : null;
        bool direct = !args.Contains("--library");
        var times = new List<double>();
        var process = Process.GetCurrentProcess();
        TimeSpan cpuAfterFirst = default;
        long allocated = 0;
        int[] gcs = [0, 0, 0];
        for (int i = 0; i < repeat; i++)
        {
            var watch = Stopwatch.StartNew();
            var data = GltfReader.Read(bytes, Path.GetDirectoryName(path), directMeshes: direct);
            times.Add(watch.Elapsed.TotalMilliseconds);
            if (data.TriangleCount == 0) throw new InvalidOperationException("no triangles");
            // Nothing else runs here, so the process's CPU time is the read's, its side workers' included.
            if (i == 0 && types != null) types.Counting = true;
            if (i == 0) { process.Refresh(); cpuAfterFirst = process.TotalProcessorTime; allocated = GC.GetTotalAllocatedBytes(); gcs = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)]; }
        }
        process.Refresh();
        double cpu = repeat > 1 ? (process.TotalProcessorTime - cpuAfterFirst).TotalMilliseconds / (repeat - 1) : double.NaN;
        Console.WriteLine($"RESULT file={name} first={times[0]:0.00} median={Probes.Median(times.Skip(1)):0.00} fastest={times.Skip(1).DefaultIfEmpty(times[0]).Min():0.00} cpu={cpu:0.00}" +
            $" allocatedKB={(GC.GetTotalAllocatedBytes() - allocated) / 1024.0 / Math.Max(1, repeat - 1):0} gen0={GC.CollectionCount(0) - gcs[0]} gen1={GC.CollectionCount(1) - gcs[1]} gen2={GC.CollectionCount(2) - gcs[2]}");
        types?.Print();
        if (keep == "") Directory.Delete(folder, recursive: true);
        return 0;
    }
}
