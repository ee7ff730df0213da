/*
 * Measures tracking while the camera moves, by filming a replayed walk through a simulated room
 * and playing the film back to the app as its camera. Run lays out the walk, records it in a first
 * child run, encodes it with ffmpeg and lets a second child run track it and log its poses.
 * Compare then matches that log with the walk's true poses, and Report turns the samples into
 * tables. Walk frames, screenshots, video frames and the list of rests all rest on one count of
 * frames, so a change to the warm-up, the turn or the legs must reach them all.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using ArViewer.WindowTests;
using static ArViewer.WindowTests.RoomWalk;

namespace ArViewer.Benchmarks;

/// <summary>
/// `webcam-walk [app frames]`: the room as the webcam's truth while the device walks and turns. A
/// replayed walk (looking away from the lamp's 20 cm print on the table, turning onto it, then from
/// 1 m in to 0.3 m and out again, round it, resting at each stop) is recorded frame by frame with
/// the device's true pose, encoded to H.264 and played as --camera in --ar camera mode (the marker
/// demo), over and over; each frame's tracked pose from the pose log is compared with the room's.
/// Prints Markdown tables by distance and angle, the time to recognise and the jitter at rest.
/// </summary>
internal static class WebcamWalkProbe
{
    /// <summary>
    /// The print's name is looked up again in the first run's scene dump, which supplies the true
    /// pose. Moving the print here therefore needs no second change, but renaming it does.
    /// </summary>
    private const string Room = """
        {
          "deviceStart": [0, 1.3, 0],
          "surfaces": [
            { "name": "floor", "kind": "floor", "polygon": [[-2, -2], [2, -2], [2, 2], [-2, 2]], "texture": "wood" },
            { "name": "table", "kind": "table", "position": [0, 0.75, -0.5],
              "polygon": [[-0.6, -0.4], [0.6, -0.4], [0.6, 0.4], [-0.6, 0.4]], "texture": "tabletop" }
          ],
          "pictures": [
            { "name": "marker lamp", "kind": "picture", "source": "{service}/files/c4e7f019-2b6a-4d3c-8e51-9fa2b7d06c35/marker.png",
              "width": 0.20, "position": [0, 0.752, -0.5], "rotation": [0, 0, 0] }
          ]
        }
        """;

    // Frames before the clip starts (the print's picture comes from the service meanwhile), and the clip's frames looking away.
    private const int Warmup = 40, Away = 20;

    /// <summary>
    /// Returns 3 without a display, 1 when either run of the app fails, and 0 once the tables are
    /// printed.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!Probes.NeedsDisplay()) return 3;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        int appFrames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 4000;
        var start = new Station(1.0f, 30, 0);
        Station[] stops = [new(0.7f, 45, 25), new(0.5f, 20, -20), new(0.3f, 35, 10), new(0.4f, 55, 30), new(0.9f, 50, -15), new(1.0f, 15, 10)];
        var legs = new List<Leg> { new(start, 30, Rest: true) };
        // Each stop takes 45 frames to reach and 30 at rest. With the opening rest that makes 30 +
        // 6 × 75 = 480 frames, and with the 20 looking away and the 20 turning, 520 in the clip.
        foreach (var stop in stops) legs.AddRange([new Leg(stop, 45), new Leg(stop, 30, Rest: true)]);
        const int turn = 20;
        var path = Path(start, Warmup + Away, 70, turn, legs);
        // The rests, as frames of the clip (1-based, inclusive).
        var rests = new List<(Station At, int First, int Last)>();
        // Counts from the clip's first frame, so the warm-up is left out. The opening rest covers
        // frames 41 to 70; the first move takes 71 to 115 and its rest 116 to 145. The legs must
        // be walked in the order given to Path.
        int at = Away + turn;
        foreach (var leg in legs)
        {
            if (leg.Rest) rests.Add((leg.To, at + 1, at + leg.Frames));
            at += leg.Frames;
        }
        string folder = ChildRun.TempFolder("webcam-walk");
        try
        {
            string F(string name) => System.IO.Path.Combine(folder, name);
            File.WriteAllText(F("room.json"), Room);
            File.WriteAllText(F("walk.json"), Recording(path, 640, 480));
            var shots = new JsonArray();
            // The path counts from 0 and the script's frames from 1. Path entry 40 is thus taken
            // at frame 41 and saved as view000, the video's first picture; three digits match
            // ffmpeg's %03d.
            for (int i = Warmup; i < path.Count; i++) shots.Add(new JsonObject { ["frame"] = i + 1, ["screenshot"] = F($"view{i - Warmup:000}.png") });
            File.WriteAllText(F("script.json"), shots.ToJsonString());
            var recorded = ChildRun.Start(ChildRun.DesktopDll, ["--scene", "placement-demo", "--room", F("room.json"), "--size", "640x480", "--replay", F("walk.json"),
                "--script", F("script.json"), "--dump-scene", F("room-scene.json"), "--data", F("d1")], [], TimeSpan.FromSeconds(300));
            if (recorded.ExitCode != 0) { Console.WriteLine($"the room's run failed (exit {recorded.ExitCode})"); return 1; }
            var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", ["-hide_banner", "-loglevel", "error", "-y", "-framerate", "30", "-i", F("view%03d.png"),
                "-c:v", "libx264", "-crf", "16", "-pix_fmt", "yuv420p", F("view.mp4")]) { UseShellExecute = false })!;
            ffmpeg.WaitForExit();
            // The horizontal angle, about 75.2°, that belongs to a vertical 60° at 4:3. Compare
            // below is given the 60° itself, so the two must change together.
            double fov = 2 * Math.Atan(Math.Tan(Math.PI / 6) * 640 / 480) * 180 / Math.PI;
            // Read before the run starts, because the line printed afterwards sets it beside the
            // load at the end.
            string load = File.ReadAllText("/proc/loadavg").Trim();
            var clock = Stopwatch.StartNew();
            var played = ChildRun.Start(ChildRun.DesktopDll, ["--scene", "marker-demo", "--room", F("room.json"), "--size", "640x480", "--frames", appFrames.ToString(CultureInfo.InvariantCulture),
                "--ar", "camera", "--camera", F("view.mp4"), "--camera-fov", Number(fov), "--pose-log", F("camera.jsonl"), "--data", F("d2")], [], TimeSpan.FromSeconds(900));
            if (played.ExitCode != 0) { Console.WriteLine($"the camera run failed (exit {played.ExitCode})"); return 1; }
            Console.WriteLine($"Load before the camera run: {load}; after: {File.ReadAllText("/proc/loadavg").Trim()}; {appFrames} app frames in {clock.Elapsed.TotalSeconds:0} s");
            var dump = JsonNode.Parse(File.ReadAllText(F("room-scene.json")))!["objects"]!.AsArray();
            // The truth comes from the room as the first run dumped it. Without an object of this
            // name FindPose gives null and the probe stops with an exception.
            var print = Pose(FindPose(dump, "marker lamp")!);
            // Drops the warm-up so that entry 0 of the clip is the pose behind view000.
            var clip = path.Skip(Warmup).ToList();
            var samples = Compare(clip, print, File.ReadAllLines(F("camera.jsonl")), 60, 640, 480);
            Report(samples, clip.Count, rests);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    private static void Report(List<Sample> samples, int clipFrames, List<(Station At, int First, int Last)> rests)
    {
        int laps = samples.Select(s => s.Lap).Distinct().Count();
        Console.WriteLine($"{clipFrames} clip frames ({clipFrames / (double)FrameRate:0.0} s), {laps} times round after the first; {samples.Count} frames worked on by the tracker");
        Console.WriteLine();
        Console.WriteLine("| distance | from the print's normal | tracked / wholly in view | position median / p95 | angle median / p95 |");
        Console.WriteLine("|---:|---:|---:|---:|---:|");
        (float, float)[] distances = [(0.25f, 0.4f), (0.4f, 0.6f), (0.6f, 0.8f), (0.8f, 1.05f)];
        (float, float)[] angles = [(0, 25), (25, 40), (40, 60)];
        // Lower bounds belong to a cell and upper ones do not, so 0.4 m counts in 0.4–0.6. A
        // sample outside the ranges appears in no cell but still counts in the row for all.
        foreach (var (d0, d1) in distances)
            foreach (var (a0, a1) in angles)
            {
                var cell = samples.Where(s => s.WhollyInView && s.Distance >= d0 && s.Distance < d1 && s.Angle >= a0 && s.Angle < a1).ToList();
                if (cell.Count == 0) continue;
                Console.WriteLine($"| {d0:0.0#}–{d1:0.0#} m | {a0:0}–{a1:0}° | {Row(cell)} |");
            }
        var all = samples.Where(s => s.WhollyInView).ToList();
        Console.WriteLine($"| all | | {Row(all)} |");
        Console.WriteLine();
        // Each time round the clip starts looking away: the print comes into full view during the turn.
        var recognised = new List<string>();
        foreach (var lap in samples.GroupBy(s => s.Lap))
        {
            // Both searches stay within one lap and give null when nothing fits, which prints as
            // never.
            var first = lap.Where(s => s.WhollyInView).MinBy(s => s.VideoFrame);
            var found = lap.Where(s => s.PositionError != null).MinBy(s => s.VideoFrame);
            // The print can be found before it is wholly in view, and that counts as 0. In view
            // from video frame 35 and found at 41 gives 6 / 30 = 0.20 s.
            recognised.Add(first == null || found == null ? "never" : $"{Math.Max(0, found.VideoFrame - first.VideoFrame) / (double)FrameRate:0.00} s");
        }
        Console.WriteLine("Recognised after coming into full view (each time round): " + string.Join(", ", recognised));
        Console.WriteLine();
        Console.WriteLine("| resting at | distance, angle | tracked frames | jitter (RMS about the mean) |");
        Console.WriteLine("|---|---:|---:|---:|");
        foreach (var (station, first, last) in rests)
        {
            // Gathers the same stretch of the clip from every lap; both ends belong to the rest.
            var held = samples.Where(s => s.VideoFrame >= first && s.VideoFrame <= last).ToList();
            var tracked = held.Where(s => s.Tracked != null).ToList();
            string jitter = "–";
            if (tracked.Count >= 3)
            {
                // About each time round's own mean: a pose found afresh each time may sit a little apart.
                double sum = 0;
                foreach (var lap in tracked.GroupBy(s => s.Lap))
                {
                    // Along one axis, laps at 0 and 2 mm and at 10 and 12 mm have means of 1 and
                    // 11, so the jitter is 1.00 mm; one shared mean of 6 would give 5.10 mm. A lap
                    // with a single tracked frame adds nothing to the sum but counts in the
                    // divisor.
                    var mean = lap.Select(s => s.Tracked!.Value).Aggregate((a, b) => a + b) / lap.Count();
                    sum += lap.Sum(s => (s.Tracked!.Value - mean).LengthSquared());
                }
                jitter = $"{Math.Sqrt(sum / tracked.Count) * 1000:0.00} mm";
            }
            Console.WriteLine($"| frames {first}–{last} | {station.Distance:0.0} m, {station.Angle:0}° | {tracked.Count} / {held.Count} | {jitter} |");
        }
    }

    /// <summary>
    /// Errors are taken over tracked samples only, while the count shows them against the whole
    /// cell. Returning early when none is tracked keeps empty arrays away from Pick, which would
    /// index at -1.
    /// </summary>
    private static string Row(List<Sample> cell)
    {
        var tracked = cell.Where(s => s.PositionError != null).ToList();
        if (tracked.Count == 0) return $"0 / {cell.Count} | – | –";
        var p = tracked.Select(s => (double)s.PositionError! * 1000).Order().ToArray();
        var a = tracked.Select(s => (double)s.AngleError!).Order().ToArray();
        return $"{tracked.Count} / {cell.Count} | {Pick(p, 0.5):0.0} / {Pick(p, 0.95):0.0} mm | {Pick(a, 0.5):0.00} / {Pick(a, 0.95):0.00}°";
    }

    /// <summary>
    /// Takes an actual sample, without interpolating. Of 4 values the median is the third and p95
    /// the last; the Min keeps a q of 1 inside the array.
    /// </summary>
    private static double Pick(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    /// <summary>
    /// Searches depth first for the exact name and returns position followed by rotation in one
    /// array, the form Pose is given. The numbers are read out and wrapped again because a JsonNode
    /// can belong to one parent only.
    /// </summary>
    private static JsonArray? FindPose(JsonArray objects, string name)
    {
        foreach (var o in objects)
        {
            if (o!["name"]!.GetValue<string>() == name)
                return new JsonArray([.. o["position"]!.AsArray().Select(n => (JsonNode?)n!.GetValue<float>()), .. o["rotation"]!.AsArray().Select(n => (JsonNode?)n!.GetValue<float>())]);
            if (o["children"] is JsonArray children && FindPose(children, name) is { } found) return found;
        }
        return null;
    }
}
