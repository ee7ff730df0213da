/*
 * Runs a scene inside the measuring process and records a memory snapshot after each step of its
 * start, so the growth between two rows belongs to the step between them. Run drives a ProbeHost
 * frame by frame, then collects garbage and trims malloc to show how much was merely reclaimable.
 * With --bare, a plain window is measured instead, as a baseline. Both paths fill one stage list
 * and end in Print, which needs the window still open because it also inventories the GL objects.
 */
using System.Globalization;
using ArViewer.App.Catalogue;
using ArViewer.Desktop;
using ArViewer.Runtime;

namespace ArViewer.Benchmarks;

/// <summary>
/// Where a scene's memory is, in this process: the resident, malloc and GC figures at stages of
/// its start (window, service, scene, <c>--warm</c> frames, <c>--frames</c> more), every GL
/// texture, render buffer and buffer object with its bytes (llvmpipe keeps them in process
/// memory), and the largest mappings. <c>--place</c> and <c>--open</c> as in child-frame-scene;
/// <c>--paced</c> at the program's 60 fps.
/// </summary>
internal static class MemoryMapChild
{
    public static int Run(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        string scene = Probes.Option(args, "--scene", "ar");
        int warm = int.Parse(Probes.Option(args, "--warm", "300"));
        int frames = int.Parse(Probes.Option(args, "--frames", "300"));
        // Quality is set before the host is created, and stays untouched when the option is
        // absent.
        if (Probes.Option(args, "--quality", "") is { Length: > 0 } quality) RenderSettings.QualityAsked = RenderSettings.ParseQuality(quality);
        var stages = new List<ProcessMemory.Stage> { ProcessMemory.Now("process start") };
        // Returning here keeps the engine and the service out of the baseline; the defaults give
        // it 300 + 300 = 600 frames.
        if (args.Contains("--bare")) return Bare(stages, warm + frames);
        using var probe = new ProbeHost(paced: args.Contains("--paced"));
        stages.Add(ProcessMemory.Now("window and renderer"));
        // The service shares this process, so its memory is part of the later stages.
        using var service = EmbeddedService.Start();
        ServiceAddress.Base = service.BaseAddress;
        stages.Add(ProcessMemory.Now("service started"));
        string open = Probes.Option(args, "--open", "");
        // A value that is not an existing file is taken as a demo project's code. The downloaded
        // path is kept apart so that only this copy is deleted at the end, not a file the user
        // named.
        string? fetched = open.Length > 0 && !File.Exists(open) ? FrameSceneChild.DemoModel(service.BaseAddress, open) : null;
        if (open.Length > 0)
        {
            ArViewer.App.SceneSettings.OpenFile = Path.GetFullPath(fetched ?? open);
            scene = ArViewer.App.ModelViewerScene.Name;
        }
        probe.Engine.Scenes.LoadSceneNow(scene);
        stages.Add(ProcessMemory.Now("scene loaded"));
        // The first frames build the room, compile the shaders' variants and take the downloads in.
        for (int i = 1; i <= 30; i++)
        {
            probe.Frame();
            if (i is 1 or 2 or 3 or 5 or 10 or 20 or 30) stages.Add(ProcessMemory.Now(i == 1 ? "1 frame" : $"{i} frames"));
        }
        // Thirty frames have already run, so --warm 300 adds 270 and a value of 30 or less adds
        // none.
        for (int i = 30; i < warm; i++) probe.Frame();
        stages.Add(ProcessMemory.Now($"{warm} frames"));
        if (args.Contains("--place"))
        {
            FrameSceneChild.Place();
            for (int i = 0; i < 30; i++) probe.Frame();
            stages.Add(ProcessMemory.Now("placed, 30 frames"));
        }
        for (int i = 0; i < frames; i++) probe.Frame();
        stages.Add(ProcessMemory.Now($"{frames} more frames"));
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        stages.Add(ProcessMemory.Now("after a full compacting collection"));
        // The trim is a stage of its own after the collection, so the table separates what the GC
        // gave back from what malloc did. The elapsed time is read before the snapshot starts,
        // which keeps the snapshot's cost out of it.
        var trimming = System.Diagnostics.Stopwatch.StartNew();
        ProcessMemory.MallocTrim(0);
        stages.Add(ProcessMemory.Now($"after malloc_trim ({trimming.Elapsed.TotalMilliseconds:0.0} ms)"));
        Print(stages, args);
        if (args.Contains("--hold"))
        {
            // For dotnet-gcdump and friends: the process waits with its scene up.
            Console.WriteLine($"HOLD pid={Environment.ProcessId}");
            // Frames keep running until the .done file named after this process appears in the
            // temp folder, or for 3,600 frames, about a minute at 60 fps.
            for (int i = 0; i < 60 * 60 && !File.Exists(Path.Combine(Path.GetTempPath(), $"memory-map-{Environment.ProcessId}.done")); i++) probe.Frame();
        }
        if (fetched != null) File.Delete(fetched);
        return 0;
    }

    // The bare Raylib-cs window of the other probes, with the same tables.
    private static int Bare(List<ProcessMemory.Stage> stages, int frames)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.Msaa4xHint);
        Raylib_cs.Raylib.InitWindow(540, 960, "bare window");
        Raylib_cs.Raylib.SetTargetFPS(60);
        stages.Add(ProcessMemory.Now("window"));
        for (int i = 1; i <= frames; i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib_cs.Raylib.EndDrawing();
            // With 600 frames this records 1, 30 and 600; a run of exactly 30 gets one row for its
            // end, not two.
            if (i is 1 or 30 || i == frames) stages.Add(ProcessMemory.Now(i == 1 ? "1 frame" : $"{i} frames"));
        }
        Print(stages, []);
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    private static void Print(List<ProcessMemory.Stage> stages, string[] args)
    {
        ProcessMemory.PrintStages(stages);

        Console.WriteLine();
        var items = GlInventory.Take();
        Console.WriteLine($"GL objects: {items.Count}, {items.Sum(i => i.Bytes) / 1048576.0:0.0} MB of storage");
        Console.WriteLine("| kind | format | count | MB |");
        Console.WriteLine("|---|---|---|---|");
        // Grouping brings out many small objects with a large sum, which the list of the largest
        // below would miss.
        foreach (var g in items.GroupBy(i => (i.Kind, i.Format)).OrderByDescending(g => g.Sum(i => i.Bytes)))
            Console.WriteLine($"| {g.Key.Kind} | {g.Key.Format} | {g.Count()} | {g.Sum(i => i.Bytes) / 1048576.0:0.00} |");
        Console.WriteLine();
        Console.WriteLine("| largest | id | size | levels | format | samples | KB |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var i in items.OrderByDescending(i => i.Bytes).Take(int.Parse(Probes.Option(args, "--rows", "30"))))
            Console.WriteLine($"| {i.Kind} | {i.Id} | {i.Width}×{i.Height} | {i.Levels} | {i.Format} | {i.Samples} | {i.Bytes / 1024} |");
        Console.WriteLine();
        ProcessMemory.PrintMappings();
        Console.WriteLine();
        ProcessMemory.PrintAnonymous();
    }
}
