using System.Diagnostics;
using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.Benchmarks;

/// <summary>
/// Frame cost of 20 animated skinned characters in the real window loop (unpaced): the characters'
/// joints are animated on the main thread per joint, and their vertices are skinned on the GPU.
/// Prints the median and 95th-percentile frame, against the same crowd standing still (animation
/// off) and against no crowd. Run under a display: <c>… -- skinned-crowd [--frames 600]</c>.
/// </summary>
internal static class SkinnedCrowdProbe
{
    public static int Run(string[] args)
    {
        if (!Probes.NeedsDisplay()) return 3;
        int frames = int.Parse(Probes.Option(args, "--frames", "600"));
        var folder = ChildRun.TempFolder("crowd");
        var path = GltfShapeFiles.Character(folder);
        using var probe = new ProbeHost();
        var camera = new SceneObject("Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 1.5f, 9);
        camera.AddComponent<Camera>();
        var sun = new SceneObject("Sun");
        sun.Transform.Position = new Vector3(2, 4, 6);
        sun.Transform.LookAt(Vector3.Zero);
        sun.AddComponent<Light>().Type = LightType.Directional;

        var empty = Measure(probe, frames);
        using var importer = new GltfImporter();
        var load = importer.LoadAsync(path);
        while (!load.IsCompleted) probe.Frame();
        if (!load.Result) throw new InvalidOperationException(importer.Error);
        var crowd = new List<SceneObject>();
        for (int i = 0; i < 20; i++)
        {
            var c = importer.InstantiateMainScene(new SceneObject("Spot " + i).Transform);
            c.Transform.Parent!.Position = new Vector3((i % 5 - 2) * 1.2f, 0, -(i / 5) * 1.5f);
            crowd.Add(c);
        }
        probe.Frame();
        var moving = Measure(probe, frames);
        foreach (var c in crowd) c.GetComponent<GltfAnimation>()!.IsPlaying = false;
        var still = Measure(probe, frames);

        Console.WriteLine("| scene | frames | median frame | 95th percentile |");
        Console.WriteLine("|---|---|---|---|");
        Console.WriteLine($"| camera and light only | {frames} | {empty.Median:0.00} ms | {empty.P95:0.00} ms |");
        Console.WriteLine($"| 20 characters ({GltfShapeFiles.Rings * GltfShapeFiles.Segments} vertices, {GltfShapeFiles.Joints} joints each), animation off | {frames} | {still.Median:0.00} ms | {still.P95:0.00} ms |");
        Console.WriteLine($"| 20 characters, animated and skinned | {frames} | {moving.Median:0.00} ms | {moving.P95:0.00} ms |");
        return 0;
    }

    private static (double Median, double P95) Measure(ProbeHost probe, int frames)
    {
        for (int i = 0; i < 30; i++) probe.Frame();
        var times = new double[frames];
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            probe.Frame();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return (times[frames / 2], times[(int)(frames * 0.95)]);
    }
}
