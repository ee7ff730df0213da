/*
 * Measures MarkerTracker on rendered frames whose true poses are known, without a window or a
 * child process. Run gives each pair of distance and angle a new scene and tracker, feeds the
 * frames of GroundTruth.Path through them in order, and has GroundTruth.Summarise turn the
 * outcomes into a row. Frame times gather over the whole set of cases in two lists, split by
 * whether the tracker already had the print. FalseFinds then repeats the exercise with scenes that
 * lack the print. The report is built in memory and printed once at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using ArViewer.Runtime;
using ArViewer.Vision;

namespace ArViewer.Benchmarks;

/// <summary>
/// `webcam [seconds-without-print]`: the camera tracker against the truth on a 640 × 480, 60°
/// webcam looking at a 20 cm print: a table of errors, time to recognise and resting jitter by
/// distance and angle; the tracker's cost per frame on its thread (finding and following); and
/// the false finds over minutes of frames without the library's picture. Prints Markdown.
/// </summary>
internal static class WebcamTrackingProbe
{
    public static int Run(string[] args)
    {
        double noPrintSeconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 180;
        // The scene, the tracker and the paths share these intrinsics, so the errors in the table
        // hold no share from a wrong camera calibration.
        var k = CameraIntrinsics.FromFieldOfView(60, 640, 480);
        var size = new Vector2(0.2f, 0.2f);
        var print = PrintedScene.BusyPicture(7);
        var wall = PrintedScene.BusyPicture(99, 800, 600);
        var finding = new List<double>();
        var following = new List<double>();
        var report = new StringBuilder();
        report.AppendLine($"Load: {File.ReadAllText("/proc/loadavg").Trim()}").AppendLine();
        report.AppendLine("| distance | angle | position median / p95 | angle median / p95 | recognised after | resting jitter (RMS) | tracked frames |");
        report.AppendLine("|---:|---:|---:|---:|---:|---:|---:|");
        var all = new List<GroundTruth.Outcome>();
        foreach (float distance in new[] { 0.3f, 0.5f, 0.7f, 1.0f })
            foreach (float angle in new[] { 0f, 20f, 40f, 55f })
            {
                // The seed depends on distance and angle alone, so a case is set up alike from run
                // to run: 0.5 m at 20° gives 70.
                using var scene = new PrintedScene(k, print, size, wall, seed: (int)(distance * 100 + angle));
                using var tracker = new MarkerTracker(k, worker: false);
                tracker.Add(1, print.Rgba, print.Width, print.Height, size);
                var outcomes = new List<GroundTruth.Outcome>();
                long frame = 0;
                bool wasTracking = false;
                foreach (var step in GroundTruth.Path(k, size, distance, angle, held: 90, resting: 60))
                {
                    var seen = tracker.Process(scene.Render(step.Print), ++frame).Markers[0];
                    (wasTracking ? following : finding).Add(tracker.LastFrameMilliseconds);
                    wasTracking = seen.State == MarkerTrackState.Tracking;
                    outcomes.Add(new GroundTruth.Outcome(step, seen));
                }
                // Comes before the check below, so a case that is never wholly in view still goes
                // into the totals.
                all.AddRange(outcomes);
                var s = GroundTruth.Summarise(outcomes);
                if (s.InView == 0)
                {
                    report.AppendLine($"| {distance:0.0} m | {angle:0}° | – | – | – | – | never wholly in view |");
                    continue;
                }
                report.AppendLine($"| {distance:0.0} m | {angle:0}° | {s.MedianPosition * 1000:0.0} / {s.P95Position * 1000:0.0} mm | {s.MedianAngle:0.00} / {s.P95Angle:0.00}° | " +
                    $"{(s.RecogniseSeconds is { } r ? $"{r:0.00} s" : "never")} | {s.RestJitterRms * 1000:0.00} mm | {s.Tracked} / {s.InView} |");
            }
        var total = GroundTruth.Summarise(all);
        report.AppendLine().AppendLine($"All: position {total.MedianPosition * 1000:0.0} / {total.P95Position * 1000:0.0} mm, angle {total.MedianAngle:0.00} / {total.P95Angle:0.00}° (median / p95).");
        report.AppendLine().AppendLine("Tracker cost per 640 × 480 frame on its thread:").AppendLine();
        report.AppendLine("| work | frames | median | p95 |").AppendLine("|---|---:|---:|---:|");
        report.AppendLine($"| finding (ORB, matching, RANSAC, refinement, pose) | {finding.Count} | {GroundTruth.Percentile(finding, 0.5):0.0} ms | {GroundTruth.Percentile(finding, 0.95):0.0} ms |");
        report.AppendLine($"| following (optical flow, refinement, pose) | {following.Count} | {GroundTruth.Percentile(following, 0.5):0.0} ms | {GroundTruth.Percentile(following, 0.95):0.0} ms |");
        report.AppendLine().AppendLine(FalseFinds(k, size, print, wall, noPrintSeconds));
        Console.WriteLine(report);
        return 0;
    }

    // Frames without the library's picture: another print of the same kind on the wall, and the bare wall, seen along the same paths.
    private static string FalseFinds(CameraIntrinsics k, Vector2 size, (byte[], int, int) print, (byte[], int, int) wall, double seconds)
    {
        // At 30 frames a second the default 180 s makes 5400 frames.
        int frames = (int)(seconds * GroundTruth.FramesPerSecond), found = 0, n = 0;
        // One tracker serves the whole loop, so its state carries over from scene to scene and the
        // frame numbers keep rising.
        using var tracker = new MarkerTracker(k, worker: false);
        tracker.Add(1, print.Item1, print.Item2, print.Item3, size);
        var clock = Stopwatch.StartNew();
        int seed = 1000;
        while (n < frames)
        {
            // Seeds start at 1000, so none repeats the 7 behind the print being looked for. A seed
            // divisible by 3 leaves the wall bare: 1000 and 1001 show another print, 1002 shows
            // none.
            using var other = new PrintedScene(k, PrintedScene.BusyPicture(seed), size, wall, seed: seed, withPrint: seed % 3 != 0);
            // Distances step through 0.3 to 1.0 m and angles through -45° to 45°. Seed 1000 gives
            // 0.3 m and 45°, seed 1001 gives 0.4 m and -45°.
            float distance = 0.3f + (seed % 8) * 0.1f, angle = (seed % 7 - 3) * 15f;
            foreach (var step in GroundTruth.Path(k, size, distance, angle))
            {
                // Tests the old count and then raises it, so Process below gets numbers from 1 to
                // frames. The break leaves n above frames, which ends the outer loop too.
                if (n++ >= frames) break;
                if (tracker.Process(other.Render(step.Print), n).Markers[0].State == MarkerTrackState.Tracking) found++;
            }
            seed++;
        }
        return $"False finds: {found} of {frames} frames ({seconds:0} s at 30 fps; {seed - 1000} other prints or bare walls, {clock.Elapsed.TotalSeconds:0} s to run).";
    }
}
