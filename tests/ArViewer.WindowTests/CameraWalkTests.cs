/*
 * Runs the desktop program twice, so that the first run supplies both the pictures and the truth
 * for the second. The first run replays a computed walk through a room, saves a screenshot for
 * each frame after the warm-up, and writes a pose log and a scene dump. `Encode` turns those
 * screenshots into a clip, which the second run takes as its camera while logging poses again.
 * `RoomWalk.Compare` then sets the second log against the walk's poses and the print's pose that
 * `Find` reads from the dump, and the medians of the errors are held to limits. The steps pass
 * data only through files in one temporary folder, so their order is fixed.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;

namespace ArViewer.WindowTests;

/// <summary>
/// The tracker against the room's truth while the device moves: a replayed walk towards the lamp's
/// 20 cm print and round it is recorded frame by frame, played as the camera in --ar camera mode,
/// and the print's pose in each frame's camera, as the tracker had it, is compared with the room's.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class CameraWalkTests(DisplayFixture display) : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// The print lies at a height of 0.752 over a table top at 0.75, so the two surfaces do not
    /// coincide.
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

    /// <summary>
    /// Path entries before this index are walked but not filmed, so entry 40 of the path is picture
    /// 0 of the clip. The screenshot loop and the comparison must both skip the same number, or
    /// each pose would be held against another frame's picture.
    /// </summary>
    private const int Warmup = 40;

    [SkippableFact]
    public void A_print_walked_up_to_and_round_is_tracked_where_the_room_has_it_in_each_frame()
    {
        Skip.If(DisplayFixture.FindOnPath("ffmpeg") == null && !DisplayFixture.RequireAll, "needs ffmpeg (apt-get install ffmpeg)");
        File.WriteAllText(_folder.File("room.json"), Room);
        // A second and a half's walk from 0.6 m, 30° off the print's normal, to 0.45 m and 45°, a quarter turn round it; then a rest.
        var path = RoomWalk.Path(new RoomWalk.Station(0.6f, 30, 0), Warmup, 0, 0,
            [new RoomWalk.Leg(new RoomWalk.Station(0.45f, 45, 25), 45), new RoomWalk.Leg(new RoomWalk.Station(0.45f, 45, 25), 15, Rest: true)]);
        File.WriteAllText(_folder.File("walk.json"), RoomWalk.Recording(path, 640, 480));
        var shots = new JsonArray();
        // Script frames count from 1 and pictures from 0: i = 40 asks for frame 41 and saves
        // view00.png. The two-digit name has to match the %02d pattern handed to ffmpeg.
        for (int i = Warmup; i < path.Count; i++) shots.Add(new JsonObject { ["frame"] = i + 1, ["screenshot"] = _folder.File($"view{i - Warmup:00}.png") });
        File.WriteAllText(_folder.File("script.json"), shots.ToJsonString());
        var recorded = DesktopProgram.Run(
            ["--scene", "placement-demo", "--room", _folder.File("room.json"), "--size", "640x480", "--replay", _folder.File("walk.json"),
             "--script", _folder.File("script.json"), "--pose-log", _folder.File("room.jsonl"), "--dump-scene", _folder.File("room-scene.json"), "--data", _folder.File("data1")],
            display.Require());
        Assert.True(recorded.ExitCode == 0, $"exit {recorded.ExitCode}\n{recorded.Stdout}\n{recorded.Stderr}");
        // The replay walked the path: the device stood in each frame where the walk had it.
        var walked = File.ReadAllLines(_folder.File("room.jsonl")).Select(l => RoomWalk.Pose(JsonNode.Parse(l)!["device"]!.AsArray())).ToList();
        // The pose log must hold one line for each path entry, since the next check pairs them by
        // index.
        Assert.Equal(path.Count, walked.Count);
        Assert.All(Enumerable.Range(0, path.Count), i => Assert.True(Vector3.Distance(walked[i].Position, path[i].Position) < 1e-4f, $"frame {i + 1}: the device stood at {walked[i].Position}"));
        Encode(_folder.File("view%02d.png"), _folder.File("view.mp4"));

        // This run has its own data folder, so nothing the first run stored there can reach it.
        var played = DesktopProgram.Run(
            ["--scene", "marker-demo", "--room", _folder.File("room.json"), "--size", "640x480", "--frames", "600",
             "--ar", "camera", "--camera", _folder.File("view.mp4"), "--camera-fov", RoomWalk.Number(HorizontalFieldOfView),
             "--pose-log", _folder.File("camera.jsonl"), "--data", _folder.File("data2")],
            display.Require());
        Assert.True(played.ExitCode == 0, $"exit {played.ExitCode}\n{played.Stdout}\n{played.Stderr}");

        var print = RoomWalk.Pose(Find(JsonNode.Parse(File.ReadAllText(_folder.File("room-scene.json")))!["objects"]!.AsArray(), "marker lamp")!);
        // With the warm-up skipped, index 0 of the list is the clip's first picture.
        var samples = RoomWalk.Compare(path.Skip(Warmup).ToList(), print, File.ReadAllLines(_folder.File("camera.jsonl")), 60, 640, 480);
        string table = string.Join("\n", samples.Select(s => $"{s.Lap}/{s.VideoFrame}: {s.Distance:0.00} m {s.Angle:0}° " +
            (s.PositionError is { } e ? $"{e * 1000:0.0} mm {s.AngleError:0.00}°" : "not tracked")));
        Assert.True(samples.Count >= 20, $"the tracker worked on {samples.Count} of the clip's frames after its first time round\n{table}");
        var tracked = samples.Where(s => s.PositionError != null).ToList();
        // Losing the print in some frames is allowed: of 20 samples, 14 must be tracked. The error
        // limits below apply to the tracked ones only.
        Assert.True(tracked.Count >= samples.Count * 0.7, $"tracked in {tracked.Count} of {samples.Count} frames\n{table}");
        double position = Median(tracked.Select(s => (double)s.PositionError!));
        double angle = Median(tracked.Select(s => (double)s.AngleError!));
        Assert.True(position < 0.01, $"median position error {position * 1000:0.0} mm\n{table}");
        Assert.True(angle < 3, $"median angle error {angle:0.00}°\n{table}");
    }

    // The AR camera's 60° vertical view across a 640 × 480 window.
    private static readonly double HorizontalFieldOfView = 2 * Math.Atan(Math.Tan(Math.PI / 6) * 640 / 480) * 180 / Math.PI;

    /// <summary>
    /// For an even count this takes the upper of the two middle values: index 2 of four. An empty
    /// list gives NaN, which fails any "less than" assertion instead of passing as zero.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? double.NaN : v[v.Length / 2];
    }

    private void Encode(string frames, string video)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-framerate", "30", "-i", frames, "-c:v", "libx264", "-crf", "16", "-pix_fmt", "yuv420p", video })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading until the stream closes comes before the wait, so ffmpeg cannot block on a full
        // error pipe.
        string errors = p.StandardError.ReadToEnd();
        // ExitCode is read only once the wait has succeeded, as it throws on a process still
        // running.
        Assert.True(p.WaitForExit(60_000) && p.ExitCode == 0, "ffmpeg failed: " + errors);
    }

    /// <summary>
    /// Searches depth first and returns the first object of that name as one flat array, position
    /// then rotation, or null if there is none. The numbers are read out and wrapped anew because a
    /// JsonNode that already has a parent cannot be added to another array.
    /// </summary>
    private static JsonArray? Find(JsonArray objects, string name)
    {
        foreach (var o in objects)
        {
            if (o!["name"]!.GetValue<string>() == name)
                return new JsonArray([.. o["position"]!.AsArray().Select(n => (JsonNode?)n!.GetValue<float>()), .. o["rotation"]!.AsArray().Select(n => (JsonNode?)n!.GetValue<float>())]);
            if (o["children"] is JsonArray children && Find(children, name) is { } found) return found;
        }
        return null;
    }

    public void Dispose() => _folder.Dispose();
}
