using System.Diagnostics;
using ArViewer.App;
using ArViewer.App.Model;
using ArViewer.Runtime;

namespace ArViewer.Benchmarks;

/// <summary>
/// The app's own import inside the real frame loop with the real renderer: the model viewer scene
/// opens the file, and every frame is timed (unpaced) from the scene load until the model is
/// shown with all its meshes on the GPU. The frames before the model is drawn are the import's;
/// the first frame that draws it is compared with the median of the 30 after, which only draw it
/// (a frame that has to upload the model on its first draw stands out there). Run twice in one process: cold, then warm.
/// </summary>
internal static class ImportFramesChild
{
    public static int Run(string[] args)
    {
        SceneSettings.OpenFile = Path.GetFullPath(Probes.Option(args, "--file", ""));
        bool verbose = args.Contains("--verbose");
        using var probe = new ProbeHost();
        var line = new List<string>();
        foreach (var pass in new[] { "cold", "warm" })
        {
            LoadglTF.instance = null;
            probe.Engine.Scenes.LoadSceneNow(ModelViewerScene.Name);
            var frames = new List<double>();
            var cpu = new List<double>();
            var watch = Stopwatch.StartNew();
            var frame = new Stopwatch();
            int shownAt = -1;
            var notes = new List<string>();
            while (shownAt < 0 || frames.Count < shownAt + 30)
            {
                var pause = GC.GetTotalPauseDuration();
                int gcs = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
                double cpuBefore = ThreadClock.Milliseconds;
                frame.Restart();
                probe.Frame();
                frames.Add(frame.Elapsed.TotalMilliseconds);
                cpu.Add(ThreadClock.Milliseconds - cpuBefore);
                if (verbose)
                    notes.Add($"frame {frames.Count}: {frames[^1]:0.0} ms ({cpu[^1]:0.0} ms CPU), GC pause {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:0.0} ms " +
                        $"({GC.CollectionCount(0) - gcs} collections, {GC.CollectionCount(2) - gen2} full)");
                if (shownAt < 0 && LoadglTF.instance?.glTF is { } model && probe.OnGpu(model, upload: false)) shownAt = frames.Count;
                if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the model was not shown");
            }
            // The import: the frames from the scene load up to the one that first draws the model; that
            // frame against the median of the later frames, which only draw it.
            var import = frames.Take(shownAt - 1).ToList();
            double drawing = Probes.Median(frames.Skip(shownAt)), first = frames[shownAt - 1], median = Probes.Median(import);
            if (verbose) foreach (var n in notes.Take(shownAt + 2)) Console.WriteLine(pass + " " + n);
            line.Add($"{pass}Longest={import.Max():0.0} {pass}Median={median:0.0} {pass}Over2x={import.Count(f => f > 2 * median)} {pass}Frames={import.Count} " +
                $"{pass}Over16={import.Count(f => f > 1000.0 / 60)} {pass}First={first:0} {pass}Drawing={drawing:0} {pass}LongestCpu={cpu.Take(shownAt - 1).Max():0.0} {pass}FirstCpu={cpu[shownAt - 1]:0.0} {pass}DrawingCpu={Probes.Median(cpu.Skip(shownAt)):0.0}");
        }
        Console.WriteLine("RESULT " + string.Join(' ', line));
        return 0;
    }
}
