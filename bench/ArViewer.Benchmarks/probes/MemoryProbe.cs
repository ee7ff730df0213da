namespace ArViewer.Benchmarks;

/// <summary>
/// Peak resident memory (VmHWM) of the desktop program in a scene (<c>--scene</c>, the placement
/// scene by default) over 600 frames, against a bare Raylib-cs window of the same size over 600 frames.
/// </summary>
internal static class MemoryProbe
{
    public static int Run(string[] args)
    {
        if (!Probes.NeedsDisplay()) return 3;
        string frames = Probes.Option(args, "--frames", "600");
        string scene = Probes.Option(args, "--scene", "placement-demo");
        var data = ChildRun.TempFolder("memory");
        var bare = ChildRun.Start(ChildRun.ThisDll, ["child-bare-window", "--frames", frames], []);
        var ours = ChildRun.Start(ChildRun.DesktopDll, ["--data", data, "--scene", scene, "--frames", frames], []);
        if (ours.ExitCode != 0) Console.Error.WriteLine($"the desktop program exited with {ours.ExitCode}");
        double o = ours.PeakRssKiB / 1024.0, b = bare.PeakRssKiB / 1024.0;
        Console.WriteLine($"| frames | ours, {scene}: peak | bare window: peak | ratio |");
        Console.WriteLine("|---|---|---|---|");
        Console.WriteLine($"| {frames} | {o:0} MB | {b:0} MB | {o / b:0.00} |");
        Directory.Delete(data, recursive: true);
        return 0;
    }
}
