namespace ArViewer.Benchmarks;

/// <summary>
/// Whole-program measurements that BenchmarkDotNet cannot make (process start and exit, peak
/// memory, frames of the real window). Each prints a small table; run them under a display:
/// <code>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/ArViewer.Benchmarks -- startup</code>
/// The parent modes start child processes of this program ("child-…") and of the desktop program.
/// </summary>
internal static class Probes
{
    public static bool TryRun(string[] args, out int exit)
    {
        exit = 0;
        if (args.Length == 0) return false;
        var rest = args[1..];
        switch (args[0])
        {
            case "startup": exit = StartupProbe.Run(rest); return true;
            case "memory": exit = MemoryProbe.Run(rest); return true;
            case "steady": exit = SteadyFrameProbe.Run(rest); return true;
            case "frame-budget": exit = FrameBudgetProbe.Run(rest); return true;
            case "import": exit = ImportTableProbe.Run(rest); return true;
            case "cold-start": exit = ColdStartProbe.Run(rest); return true;
            case "qr": exit = QrProbe.Run(rest); return true;
            case "webcam": exit = WebcamTrackingProbe.Run(rest); return true;
            case "webcam-room": exit = WebcamRoomProbe.Run(rest); return true;
            case "webcam-walk": exit = WebcamWalkProbe.Run(rest); return true;
            case "catalogue-scroll": exit = CatalogueScrollProbe.Run(rest); return true;
            case "skinned-crowd": exit = SkinnedCrowdProbe.Run(rest); return true;
            case "read-loop": exit = ReadLoopProbe.Run(rest); return true;
            case "room-probe": exit = RoomProbeFramesProbe.Run(rest); return true;
            case "ui-cost": exit = UiCostProbe.Run(rest); return true;
            case "child-bare-window": exit = BareWindow.Run(rest); return true;
            case "child-frame-scene": exit = FrameSceneChild.Run(rest); return true;
            case "child-import": exit = ImportChild.Run(rest); return true;
            case "child-import-frames": exit = ImportFramesChild.Run(rest); return true;
            case "child-large-allocations": exit = LargeAllocationsChild.Run(rest); return true;
            case "child-memory-map": exit = MemoryMapChild.Run(rest); return true;
            case "child-shader-cost": exit = ShaderCostChild.Run(rest); return true;
            default: return false;
        }
    }

    /// <summary>The value after <paramref name="name"/> on the command line, or the fallback.</summary>
    public static string Option(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    public static bool NeedsDisplay()
    {
        if (RaylibWindow.WhyNoDisplay() is not { } why) return true;
        Console.Error.WriteLine("This probe needs a display: " + why);
        return false;
    }

    public static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
