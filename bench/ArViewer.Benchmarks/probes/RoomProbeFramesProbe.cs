using System.Diagnostics;
using System.Globalization;
using ArViewer.App.Catalogue;
using ArViewer.Desktop;
using ArViewer.Runtime;

namespace ArViewer.Benchmarks;

/// <summary>
/// The room's environment probe frame by frame: models hopping in the AR room (the probe drawn
/// again after each hop), <c>--frames</c> (1200) unpaced frames after <c>--warm</c> (120), each
/// sorted by what the probe did in it (drew a face, waited for the worker, sent a level up, or
/// nothing). The frames of each kind are interleaved in one run, so a loaded machine weighs on all
/// of them alike: a stall shows as a kind's p95 or longest frame above the others'.
/// </summary>
internal static class RoomProbeFramesProbe
{
    public static int Run(string[] args)
    {
        if (!Probes.NeedsDisplay()) return 3;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        int warm = int.Parse(Probes.Option(args, "--warm", "120"));
        int frames = int.Parse(Probes.Option(args, "--frames", "1200"));
        using var probe = new ProbeHost();
        using var service = EmbeddedService.Start();
        ServiceAddress.Base = service.BaseAddress;
        probe.Engine.Scenes.LoadSceneNow(RoomProbeCheckScene.MovingName);
        for (int i = 0; i < warm; i++) probe.Frame();

        var byWork = new Dictionary<RoomEnvironmentProbe.Work, List<double>>();
        var all = new List<double>();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            probe.Frame();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            all.Add(ms);
            var work = probe.Renderer.RoomProbe?.LastWork ?? RoomEnvironmentProbe.Work.Nothing;
            (byWork.TryGetValue(work, out var list) ? list : byWork[work] = new List<double>()).Add(ms);
        }
        Console.WriteLine($"| {frames} frames, models hopping every {RoomProbeCheckScene.HopFrames} | frames | median | p95 | longest |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var (work, list) in byWork.OrderBy(p => p.Key))
        {
            var s = FrameStats.Of(list);
            Console.WriteLine($"| {work} | {list.Count} | {s.Median:0.00} ms | {s.P95:0.00} ms | {s.Longest:0.0} ms |");
        }
        var a = FrameStats.Of(all);
        Console.WriteLine($"| all | {all.Count} | {a.Median:0.00} ms | {a.P95:0.00} ms | {a.Longest:0.0} ms |");
        Console.WriteLine($"Probes made: {probe.Renderer.RoomProbe?.MadeCount ?? 0}");
        return 0;
    }
}
