using ArViewer.App.Catalogue;
using ArViewer.Desktop;
using ArViewer.Runtime;

namespace ArViewer.Benchmarks;

/// <summary>
/// A scene of the desktop program in this process with its embedded service (or <c>--service URL</c>), paced as the program
/// is, listing the large-object allocations of its first <c>--frames</c> (300) frames, the start included.
/// </summary>
internal static class LargeAllocationsChild
{
    public static int Run(string[] args)
    {
        using var large = new LargeAllocations { Counting = true };
        string scene = Probes.Option(args, "--scene", "ar");
        int frames = int.Parse(Probes.Option(args, "--frames", "300"));
        using var probe = new ProbeHost(paced: true);
        // --service URL: a service in a process of its own, so that only the viewer's allocations count.
        string apart = Probes.Option(args, "--service", "");
        using var service = apart.Length == 0 ? EmbeddedService.Start() : null;
        ServiceAddress.Base = service?.BaseAddress ?? apart;
        probe.Engine.Scenes.LoadSceneNow(scene);
        probe.Host.Run(frames);
        large.Counting = false;
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        Console.WriteLine($"GC: committed {info.TotalCommittedBytes / 1048576.0:0.0} MB, heap {info.HeapSizeBytes / 1048576.0:0.0} MB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        large.Print();
        return 0;
    }
}
