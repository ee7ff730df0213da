using System.Diagnostics;
using System.Globalization;
using ArViewer.App.Catalogue;
using ArViewer.Desktop;
using ArViewer.Runtime;

namespace ArViewer.Benchmarks;

/// <summary>
/// A scene of the desktop program in this process, unpaced: after <c>--warm</c> frames (planes
/// found, pictures loaded), <c>--frames</c> plain frames timed one by one with the main thread's
/// allocated bytes and the CPU time of all its threads (the rasteriser's included), then as many again with the renderer timing each pass. Prints one RESULT line.
/// <c>--quality low|high</c> sets the render quality (else the driver chooses); <c>--place</c> puts
/// the scene's plane model on the floor in view after the warm-up, as a tap would; <c>--open
/// FILE</c> is the model viewer with that file, as the program's own <c>--open</c> (a demo
/// project's code instead of a file: its model, fetched from the service first).
/// </summary>
internal static class FrameSceneChild
{
    public static int Run(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        string scene = Probes.Option(args, "--scene", "ar");
        int warm = int.Parse(Probes.Option(args, "--warm", "300"));
        int frames = int.Parse(Probes.Option(args, "--frames", "600"));
        // --camera CLIP: the scene in AR through that video as the camera, its prints tracked.
        string? clip = Probes.Option(args, "--camera", "");
        using var cameraAr = clip.Length > 0 ? CameraArStart.Start(AppSettings.Load(["--ar", "camera", "--camera", clip, "--camera-fov", Probes.Option(args, "--camera-fov", "60")], null), out _) : null;
        if (cameraAr != null) ArViewer.App.SceneSettings.CameraAr = cameraAr.Feed;
        if (Probes.Option(args, "--quality", "") is { Length: > 0 } quality) RenderSettings.QualityAsked = RenderSettings.ParseQuality(quality);
        using var probe = new ProbeHost();
        using var service = EmbeddedService.Start();
        ServiceAddress.Base = service.BaseAddress;
        string open = Probes.Option(args, "--open", "");
        string? fetched = open.Length > 0 && !File.Exists(open) ? DemoModel(service.BaseAddress, open) : null;
        if (open.Length > 0)
        {
            ArViewer.App.SceneSettings.OpenFile = Path.GetFullPath(fetched ?? open);
            scene = ArViewer.App.ModelViewerScene.Name;
        }
        probe.Engine.Scenes.LoadSceneNow(scene);
        for (int i = 0; i < warm; i++) probe.Frame();
        if (args.Contains("--place"))
        {
            Place();
            for (int i = 0; i < 30; i++) probe.Frame();
        }

        var times = new double[frames];
        var process = Process.GetCurrentProcess();
        var work = process.TotalProcessorTime;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int clean = 0, redrawn = probe.Renderer.OverlayRedrawn;
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp(), before = GC.GetAllocatedBytesForCurrentThread();
            probe.Frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (GC.GetAllocatedBytesForCurrentThread() == before) clean++;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        redrawn = probe.Renderer.OverlayRedrawn - redrawn;
        process.Refresh();
        double workMs = (process.TotalProcessorTime - work).TotalMilliseconds / frames;

        // The split: each pass finished before the next, so each one's GPU share shows apart.
        var passes = probe.Renderer.PassTimes;
        var cpu = new double[RenderPassTimes.PassCount];
        var gpu = new double[RenderPassTimes.PassCount];
        var split = new double[frames];
        passes.MeasureAlways();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            probe.Frame();
            split[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            for (int p = 0; p < RenderPassTimes.PassCount; p++)
            {
                cpu[p] += passes.Cpu((RenderPass)p) / frames;
                gpu[p] += passes.Gpu((RenderPass)p) / frames;
            }
        }
        passes.Stop();
        var fields = new List<string> { FrameStats.Of(times).Fields(""), $"bytes={bytes / (double)frames:0}", $"clean={clean}", $"work={workMs:0.00}", $"splitmedian={Probes.Median(split):0.00}",
            $"uipicture={(probe.Renderer.KeepsOverlay ? redrawn.ToString(CultureInfo.InvariantCulture) : "-")}" };
        for (int p = 0; p < RenderPassTimes.PassCount; p++)
            fields.Add($"cpu{p}={cpu[p]:0.00} gpu{p}={gpu[p]:0.00}");
        Console.WriteLine("RESULT " + string.Join(' ', fields));
        if (fetched != null) File.Delete(fetched);
        return 0;
    }

    internal static string DemoModel(string baseAddress, string code)
    {
        using var http = new HttpClient();
        var path = Path.Combine(Path.GetTempPath(), $"frame-scene-{code}-{Environment.ProcessId}.gltf");
        File.WriteAllBytes(path, http.GetByteArrayAsync($"{baseAddress.TrimEnd('/')}/files/{code}/model.gltf").GetAwaiter().GetResult());
        return path;
    }

    // Where a tap low in the middle of the screen (270, 800 from the top) meets the floor, as the placement test taps.
    internal static void Place()
    {
        var place = Component.FindObjectOfType<ArViewer.App.Placement.PlaceOnPlane>(includeInactive: true) ?? throw new InvalidOperationException("the scene has no plane placement");
        var camera = place.ARCamera ?? throw new InvalidOperationException("the placement has no camera");
        var ray = camera.ScreenPointToRay(new System.Numerics.Vector3(270, 160, 0));
        float t = -ray.Origin.Y / ray.Direction.Y;
        var model = place.spawnedObject ?? throw new InvalidOperationException("the placement has nothing to place");
        model.SetActive(true);
        model.Transform.Position = ray.Origin + ray.Direction * t;
        place.placed = true;
    }
}
