using System.Diagnostics;
using ArViewer.Desktop;
using Raylib_cs;

namespace ArViewer.Benchmarks;

/// <summary>
/// One side of the import table in a fresh process: the first import (cold: JIT, caches) and the
/// median of the next ones (warm), each ending with every mesh and texture of the model on the GPU.
/// Ours: the importer inside the real frame loop (unpaced), then whatever the renderer has not
/// uploaded yet. Raylib: LoadModel, which uploads as it loads, then UnloadModel.
/// </summary>
internal static class ImportChild
{
    public static int Run(string[] args)
    {
        string side = Probes.Option(args, "--side", "ours"), file = Probes.Option(args, "--file", "");
        int repeat = int.Parse(Probes.Option(args, "--repeat", "6"));
        var times = side == "raylib" ? Raylib(file, repeat) : Ours(file, repeat);
        Console.WriteLine($"RESULT cold={times[0]:0.0} warm={Probes.Median(times.Skip(1)):0.0}" +
            (read.Count > 0 ? $" coldRead={read[0]:0.0} warmRead={Probes.Median(read.Skip(1)):0.0}" : "") +
            (cpuTimes.Count > 0 ? $" coldCpu={cpuTimes[0]:0.0} warmCpu={Probes.Median(cpuTimes.Skip(1)):0.00}" : ""));
        return 0;
    }

    /// <summary>Raylib's LoadModel: the calling thread's CPU time, which is all of its work (it loads on that thread).</summary>
    private static readonly List<double> cpuTimes = new();

    /// <summary>The worker's part of each of our imports (reading and building).</summary>
    private static readonly List<double> read = new();

    private static List<double> Ours(string file, int repeat)
    {
        using var probe = new ProbeHost();
        var (times, reads) = ImportTiming.Run(probe.Host, file, repeat);
        read.AddRange(reads);
        return times;
    }

    private static List<double> Raylib(string file, int repeat)
    {
        if (RaylibWindow.TryOpen() is { } why) throw new InvalidOperationException(why);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var times = new List<double>();
        for (int i = 0; i < repeat; i++)
        {
            var watch = Stopwatch.StartNew();
            double cpu = ThreadClock.Milliseconds;
            var model = Raylib_cs.Raylib.LoadModel(file);
            times.Add(watch.Elapsed.TotalMilliseconds);
            cpuTimes.Add(ThreadClock.Milliseconds - cpu);
            if (model.MeshCount == 0) throw new InvalidOperationException("LoadModel gave no meshes");
            Raylib_cs.Raylib.UnloadModel(model);
        }
        RaylibWindow.Close();
        return times;
    }
}
