using System.Globalization;
using ArViewer.Runtime;

namespace ArViewer.Benchmarks;

/// <summary>
/// The frame budget in one run: a bare Raylib-cs window, the AR scene and the placement scene,
/// each in its own process, over <c>--frames</c> (600) uncapped frames: median, 95th percentile and
/// longest frame, the ratio to the bare window, main-thread bytes per frame, peak resident memory,
/// and the per-pass split (CPU to issue / GPU to finish, averaged per frame). Then the desktop
/// program itself in the AR scene at its 60 fps cap: frames a second between its "First frame
/// shown" and stopping lines. <c>--scenes a,b</c> times other scenes (the scan screen: qr-scan;
/// "placement-demo+placed" is the placement scene with its cube on the floor); <c>--quality
/// low|high</c> sets the render quality of every run (else the driver chooses); "model-viewer"
/// opens <c>--open FILE</c> (a file, or a demo project's code; the armchair by default).
/// <c>--env NAME=VALUE,…</c> sets the program's variables in the scenes' and the paced run's
/// processes (say ARVIEWER_UI_PICTURE=0 for the overlay drawn every frame).
/// </summary>
internal static class FrameBudgetProbe
{
    private const string Stopping = "ArViewer stopping after";

    public static int Run(string[] args)
    {
        if (!Probes.NeedsDisplay()) return 3;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        string frames = Probes.Option(args, "--frames", "600");
        string warm = Probes.Option(args, "--warm", "300");
        var scenes = Probes.Option(args, "--scenes", "ar,placement-demo").Split(',');
        string quality = Probes.Option(args, "--quality", "");
        string[] qualityArgs = quality.Length > 0 ? ["--quality", quality] : [];
        string open = Probes.Option(args, "--open", ArViewer.ProjectService.Demo.DemoContent.ArmchairCode);
        var env = Probes.Option(args, "--env", "").Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "");
        var bareRun = ChildRun.Start(ChildRun.ThisDll, ["child-bare-window", "--uncapped", "--warm", "60", "--frames", frames], []);
        var bare = FrameStats.From(bareRun.Result());
        Console.WriteLine($"| {frames} uncapped frames | median | p95 | longest | median ÷ bare | p95 ÷ bare | main thread: bytes/frame (frames with none) | CPU, all threads: ms/frame | peak RSS |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        Console.WriteLine($"| bare window | {bare.Median:0.00} ms | {bare.P95:0.00} ms | {bare.Longest:0.0} ms | 1 | 1 | – | {bareRun.Result()["work"]} | {bareRun.PeakRssKiB / 1024.0:0} MB |");
        var splits = new List<(string Scene, Dictionary<string, string> Result)>();
        foreach (var scene in scenes)
        {
            const string placed = "+placed";
            string name = scene.EndsWith(placed, StringComparison.Ordinal) ? scene[..^placed.Length] : scene;
            string[] place = name.Length < scene.Length ? ["--place"] : [];
            if (name == ArViewer.App.ModelViewerScene.Name) place = [.. place, "--open", open];
            var run = ChildRun.Start(ChildRun.ThisDll, ["child-frame-scene", "--scene", name, "--warm", warm, "--frames", frames, .. place, .. qualityArgs], [], TimeSpan.FromSeconds(300), env);
            var result = run.Result();
            var s = FrameStats.From(result);
            Console.WriteLine($"| {scene} | {s.Median:0.00} ms | {s.P95:0.00} ms | {s.Longest:0.0} ms | {s.Median / bare.Median:0.00} | {s.P95 / bare.P95:0.00} | {result["bytes"]} ({result["clean"]}) | {result["work"]} | {run.PeakRssKiB / 1024.0:0} MB |");
            splits.Add((scene, result));
        }

        Console.WriteLine();
        var header = string.Join(" | ", Enumerable.Range(0, RenderPassTimes.PassCount).Select(p => RenderPassTimes.Label((RenderPass)p)));
        Console.WriteLine($"| per pass, CPU / GPU ms a frame | {header} | frame median, timed |");
        Console.WriteLine("|---" + string.Concat(Enumerable.Repeat("|---", RenderPassTimes.PassCount)) + "|---|");
        foreach (var (scene, r) in splits)
        {
            var cells = Enumerable.Range(0, RenderPassTimes.PassCount).Select(p => $"{r[$"cpu{p}"]} / {r[$"gpu{p}"]}");
            Console.WriteLine($"| {scene} | {string.Join(" | ", cells)} | {r["splitmedian"]} ms |");
        }
        foreach (var (scene, r) in splits)
            Console.WriteLine(r["uipicture"] == "-" ? $"{scene}: the overlay drawn every frame" : $"{scene}: the overlay kept as a picture, drawn again in {r["uipicture"]} of the {frames} plain frames");

        var data = ChildRun.TempFolder("frame-budget");
        var paced = ChildRun.Start(ChildRun.DesktopDll, ["--data", data, "--scene", "ar", "--frames", frames, .. qualityArgs], [BareWindow.FirstFrameLine, Stopping], TimeSpan.FromSeconds(300), env);
        Directory.Delete(data, recursive: true);
        Console.WriteLine();
        if (paced.LineAt.TryGetValue(BareWindow.FirstFrameLine, out var first) && paced.LineAt.TryGetValue(Stopping, out var stop))
            Console.WriteLine($"At the 60 fps cap, ar scene: {(int.Parse(frames) - 1) / ((stop - first) / 1000):0.0} frames a second over {frames} frames");
        else Console.WriteLine($"The paced run printed no first-frame or stopping line (exit {paced.ExitCode})");
        return 0;
    }
}
