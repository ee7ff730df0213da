using ArViewer.App;
using ArViewer.App.Catalogue;
using ArViewer.Desktop;

namespace ArViewer.Benchmarks;

/// <summary>
/// Managed allocation per steady frame of a scene (<c>--scene</c>, the placement scene by default) in the real window loop: the main
/// thread's allocated bytes over <c>--frames</c> frames after <c>--warm</c> frames (planes found,
/// pictures loaded), and all threads' for comparison. <c>--types</c> lists the allocated types.
/// </summary>
internal static class SteadyFrameProbe
{
    public static int Run(string[] args)
    {
        if (!Probes.NeedsDisplay()) return 3;
        int warm = int.Parse(Probes.Option(args, "--warm", "600"));
        int frames = int.Parse(Probes.Option(args, "--frames", "600"));
        string scene = Probes.Option(args, "--scene", PlacementDemoScene.Name);
        using var probe = new ProbeHost();
        using var service = EmbeddedService.Start();
        ServiceAddress.Base = service.BaseAddress;
        probe.Engine.Scenes.LoadSceneNow(scene);
        probe.Host.Run(warm);
        using var types = args.Contains("--types") ? new AllocationTypes() : null;
        if (types != null) types.Counting = true;
        long thread = GC.GetAllocatedBytesForCurrentThread(), all = GC.GetTotalAllocatedBytes(precise: true);
        int gen0 = GC.CollectionCount(0);
        probe.Host.Run(frames);
        long threadBytes = GC.GetAllocatedBytesForCurrentThread() - thread, allBytes = GC.GetTotalAllocatedBytes(precise: true) - all;
        Console.WriteLine("| scene | frames measured | main thread: bytes/frame | all threads: bytes/frame | gen-0 collections |");
        Console.WriteLine("|---|---|---|---|---|");
        Console.WriteLine($"| {scene} | {frames} (after {warm}) | {threadBytes / (double)frames:0} | {allBytes / (double)frames:0} | {GC.CollectionCount(0) - gen0} |");
        types?.Print();
        return 0;
    }
}
