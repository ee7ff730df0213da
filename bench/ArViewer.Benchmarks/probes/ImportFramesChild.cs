using System.Diagnostics;
using ArViewer.App;
using ArViewer.App.Model;
using ArViewer.Runtime;

namespace ArViewer.Benchmarks;

/// <summary>
/// The app's own import inside the real frame loop with the real renderer: the model viewer scene
/// opens the file, and every frame is timed (unpaced) from the scene load until the model is
/// shown with all its meshes on the GPU; the 30 frames after give the median of a frame that
/// only draws it. Run twice in one process: cold, then warm.
/// </summary>
internal static class ImportFramesChild
{
    public static int Run(string[] args)
    {
        SceneSettings.OpenFile = Path.GetFullPath(Probes.Option(args, "--file", ""));
        using var probe = new ProbeHost();
        var line = new List<string>();
        foreach (var pass in new[] { "cold", "warm" })
        {
            LoadglTF.instance = null;
            probe.Engine.Scenes.LoadSceneNow(ModelViewerScene.Name);
            var frames = new List<double>();
            var watch = Stopwatch.StartNew();
            var frame = new Stopwatch();
            int shownAt = -1;
            while (shownAt < 0 || frames.Count < shownAt + 30)
            {
                frame.Restart();
                probe.Frame();
                frames.Add(frame.Elapsed.TotalMilliseconds);
                if (shownAt < 0 && LoadglTF.instance?.glTF is { } model && probe.OnGpu(model, upload: false)) shownAt = frames.Count;
                if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the model was not shown");
            }
            // The import: from the scene load to the frame that shows the model; against the frames that then just draw it.
            var import = frames.Take(shownAt).ToList();
            double drawing = Probes.Median(frames.Skip(shownAt));
            line.Add($"{pass}Longest={import.Max():0.0} {pass}Median={drawing:0.00} {pass}Over2x={import.Count(f => f > 2 * drawing)} {pass}Frames={import.Count} {pass}Over16={import.Count(f => f > 1000.0 / 60)}");
        }
        Console.WriteLine("RESULT " + string.Join(' ', line));
        return 0;
    }
}
