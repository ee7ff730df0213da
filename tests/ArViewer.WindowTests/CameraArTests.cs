using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;

namespace ArViewer.WindowTests;

/// <summary>
/// AR in a real camera's picture, end to end: the simulated device's view of the lamp's print on a
/// table is recorded as a video, then played as the camera in --ar camera mode, where the marker
/// demo must find the print in the picture, at the pose the room had it, and stand the lamp on it.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class CameraArTests(DisplayFixture display) : IDisposable
{
    private readonly TempFolder _folder = new();

    // A table with the lamp's 20 cm print lying on it, the device 0.6 m away looking down at it.
    private const string Room = """
        {
          "deviceStart": [0.03, 1.25, -0.15],
          "deviceStartRotation": [-55, 5, 0],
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

    // The AR camera's 60° vertical view across a 640 × 480 window.
    private static readonly double HorizontalFieldOfView = 2 * Math.Atan(Math.Tan(Math.PI / 6) * 640 / 480) * 180 / Math.PI;

    [SkippableFact]
    public void The_recorded_view_of_a_print_played_as_the_camera_shows_the_lamp_standing_on_the_print_where_the_room_had_it()
    {
        Skip.If(DisplayFixture.FindOnPath("ffmpeg") == null && !DisplayFixture.RequireAll, "needs ffmpeg (apt-get install ffmpeg)");
        File.WriteAllText(_folder.File("room.json"), Room);
        // The room's view, a second of frames once the print's picture has come from the service.
        var shots = new JsonArray();
        for (int i = 0; i < 30; i++) shots.Add(new JsonObject { ["frame"] = 40 + i, ["screenshot"] = _folder.File($"view{i:00}.png") });
        File.WriteAllText(_folder.File("script.json"), shots.ToJsonString());
        var recorded = DesktopProgram.Run(
            ["--scene", "placement-demo", "--room", _folder.File("room.json"), "--size", "640x480", "--frames", "70",
             "--script", _folder.File("script.json"), "--dump-scene", _folder.File("room-scene.json"), "--data", _folder.File("data1")],
            display.Require());
        Assert.True(recorded.ExitCode == 0, $"exit {recorded.ExitCode}\n{recorded.Stdout}\n{recorded.Stderr}");
        Encode(_folder.File("view%02d.png"), _folder.File("view.mp4"));

        var played = DesktopProgram.Run(
            ["--scene", "marker-demo", "--room", _folder.File("room.json"), "--size", "640x480", "--frames", "240",
             "--ar", "camera", "--camera", _folder.File("view.mp4"), "--camera-fov", HorizontalFieldOfView.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture),
             "--screenshot", _folder.File("end.png"), "--dump-scene", _folder.File("camera-scene.json"), "--data", _folder.File("data2")],
            display.Require());
        Assert.True(played.ExitCode == 0, $"exit {played.ExitCode}\n{played.Stdout}\n{played.Stderr}");

        var room = JsonNode.Parse(File.ReadAllText(_folder.File("room-scene.json")))!["objects"]!.AsArray();
        var camera = JsonNode.Parse(File.ReadAllText(_folder.File("camera-scene.json")))!["objects"]!.AsArray();
        var print = Find(room, "marker lamp")!;
        var tracked = FindStartingWith(camera, "Tracked image ");
        Assert.True(tracked != null, "no tracked image in the camera run\n" + File.ReadAllText(_folder.File("data2/arviewer.log")));
        // Both runs' AR camera stood at the room's start: the print's pose in the world is the truth.
        Assert.Equal(Vector(Find(room, "AR Camera")!), Vector(Find(camera, "AR Camera")!));
        float off = Vector3.Distance(Vector(print), Vector(tracked));
        Assert.True(off < 0.01f, $"tracked {Vector(tracked)}, printed at {Vector(print)}: {off * 100:0.0} cm off");
        var up = Vector3.Transform(Vector3.UnitY, Rotation(tracked));
        var printUp = Vector3.Transform(Vector3.UnitY, Rotation(print));
        double angle = Math.Acos(Math.Clamp(Vector3.Dot(up, printUp), -1, 1)) * 180 / Math.PI;
        Assert.True(angle < 2, $"the print's normal is {angle:0.0}° off");
        // The lamp stands on the print: the loader's model at the print, and in the picture.
        var loader = Find(camera, "GLTF")!;
        Assert.True(Vector3.Distance(Vector(loader), Vector(print)) < 0.02f, $"the model is at {Vector(loader)}");
        var lamp = loader["children"]!.AsArray()[1]!;
        Assert.Equal("DeskLamp", lamp["name"]!.GetValue<string>());
        Assert.True(lamp["active"]!.GetValue<bool>());
        var end = Picture.Load(_folder.File("end.png"));
        var view = Picture.Load(_folder.File("view29.png"));
        // Behind it the camera's picture, as recorded (the left and right thirds, away from the lamp)...
        Assert.True(Changed(end, view, 60, 420, 0, 200) < 0.05, "the camera's picture is not behind the scene");
        Assert.True(Changed(end, view, 60, 420, 440, 640) < 0.05, "the camera's picture is not behind the scene");
        // ...and over it, where the print is, the lamp.
        Assert.True(Changed(end, view, 150, 320, 240, 400) > 0.3, "the screenshot shows the camera's picture without the lamp drawn over it");
    }

    // The share of pixels in the rows and columns that differ clearly between the two pictures.
    private static double Changed(Picture a, Picture b, int top, int bottom, int left, int right)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 90) n++;
            }
        return (double)n / ((bottom - top) * (right - left));
    }

    private void Encode(string frames, string video)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-framerate", "30", "-i", frames, "-c:v", "libx264", "-crf", "16", "-pix_fmt", "yuv420p", video })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000) && p.ExitCode == 0, "ffmpeg failed: " + errors);
    }

    private static Vector3 Vector(JsonNode o)
    {
        var v = o["position"]!.AsArray().Select(n => n!.GetValue<float>()).ToArray();
        return new Vector3(v[0], v[1], v[2]);
    }

    private static Quaternion Rotation(JsonNode o)
    {
        var v = o["rotation"]!.AsArray().Select(n => n!.GetValue<float>()).ToArray();
        return new Quaternion(v[0], v[1], v[2], v[3]);
    }

    private static JsonNode? Find(JsonArray objects, string name) => FindWhere(objects, n => n == name);

    private static JsonNode? FindStartingWith(JsonArray objects, string start) => FindWhere(objects, n => n.StartsWith(start, StringComparison.Ordinal));

    private static JsonNode? FindWhere(JsonArray objects, Func<string, bool> match)
    {
        foreach (var o in objects)
        {
            if (match(o!["name"]!.GetValue<string>())) return o;
            if (o["children"] is JsonArray children && FindWhere(children, match) is { } found) return found;
        }
        return null;
    }

    public void Dispose() => _folder.Dispose();
}
