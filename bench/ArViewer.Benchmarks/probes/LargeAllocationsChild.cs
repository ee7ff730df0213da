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
        PrintTextures(probe);
        return 0;
    }

    // What the uploaded textures still hold in CPU memory, by texture.
    private static void PrintTextures(ProbeHost probe)
    {
        var field = typeof(GpuTextures).GetField("_entries", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var textures = ((System.Collections.IDictionary)field.GetValue(probe.Renderer.Textures)!).Keys.Cast<Texture>().ToList();
        long held = textures.Sum(t => (long)t.PixelData.Length);
        Console.WriteLine($"Textures on the GPU: {textures.Count}; their CPU copies: {held / 1048576.0:0.0} MB");
        foreach (var t in textures.Where(t => t.PixelData.Length >= 64 * 1024).OrderByDescending(t => t.PixelData.Length))
            Console.WriteLine($"  {t.Name} {t.Width}x{t.Height}: {t.PixelData.Length / 1024} KB{(t is Texture2D { IsReadable: false } ? " (not readable)" : "")}");
    }
}
