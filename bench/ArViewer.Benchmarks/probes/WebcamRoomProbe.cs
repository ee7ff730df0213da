/*
 * Measures how far the app's camera tracking strays from a known room, in twelve cases of distance
 * and angle. Run gives each case its own temporary folder and prints the table row that Case
 * returns. Case runs the desktop app twice with ffmpeg in between: the first run films the room
 * from a computed eye point, the second tracks the print in that film and dumps its scene. Find
 * then picks the tracked print out of the dump. A child run that exits with an error becomes a row
 * of the table, so the later cases still run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace ArViewer.Benchmarks;

/// <summary>
/// `webcam-room`: the simulated room as the webcam's truth, through the real renderer. For each
/// distance and viewing angle the device stands before the lamp's 20 cm print on a table; a second
/// of its view is recorded (screenshots, then H.264), played back as --camera in --ar camera mode
/// in the marker demo, and the tracked print's pose from the scene dump is compared with the
/// print's in the room. Prints a Markdown table. Needs a display and ffmpeg.
/// </summary>
internal static class WebcamRoomProbe
{
    private const string LampMarker = "{service}/files/c4e7f019-2b6a-4d3c-8e51-9fa2b7d06c35/marker.png";
    /// <summary>
    /// Must agree with the picture's position written out in Case's room text: the error is
    /// measured from this value, while the app draws the print from the text. It lies 2 mm above
    /// the table's 0.75 m.
    /// </summary>
    private static readonly Vector3 Print = new(0, 0.752f, -0.5f);

    public static int Run(string[] args)
    {
        if (!Probes.NeedsDisplay()) return 3;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // Turns a vertical angle of 60° into the horizontal one for a 4:3 picture: tan 30° × 640 /
        // 480 = 0.770, whose arctangent doubled is about 75.2°.
        double fov = 2 * Math.Atan(Math.Tan(Math.PI / 6) * 640 / 480) * 180 / Math.PI;
        Console.WriteLine($"Load: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine();
        Console.WriteLine("| distance | from the print's normal | position error | normal's error | tracked |");
        Console.WriteLine("|---:|---:|---:|---:|---|");
        foreach (float distance in new[] { 0.3f, 0.5f, 0.7f, 1.0f })
            foreach (float angle in new[] { 15f, 35f, 55f })
            {
                string folder = ChildRun.TempFolder("webcam-room");
                try
                {
                    Console.WriteLine(Case(folder, distance, angle, fov));
                }
                finally
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
        return 0;
    }

    private static string Case(string folder, float distance, float angle, double fov)
    {
        float a = angle * MathF.PI / 180;
        // Swings the eye from straight above the print towards +Z. At 0.5 m and 35° it stands at
        // (0, 1.1616, -0.2132), and the pitch of -(90 - 35) = -55° in the room text points it back
        // at the print.
        var eye = Print + distance * new Vector3(0, MathF.Cos(a), MathF.Sin(a));
        string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
        // With two dollar signs single braces are plain JSON and double ones insert a value. The
        // braces of {service} arrive inside an inserted value, so they reach the file unchanged.
        string room = $$"""
            {
              "deviceStart": [{{F(eye.X)}}, {{F(eye.Y)}}, {{F(eye.Z)}}],
              "deviceStartRotation": [{{F(-(90 - angle))}}, 0, 0],
              "surfaces": [
                { "name": "floor", "kind": "floor", "polygon": [[-2, -2], [2, -2], [2, 2], [-2, 2]], "texture": "wood" },
                { "name": "table", "kind": "table", "position": [0, 0.75, -0.5],
                  "polygon": [[-0.6, -0.4], [0.6, -0.4], [0.6, 0.4], [-0.6, 0.4]], "texture": "tabletop" }
              ],
              "pictures": [
                { "name": "marker lamp", "kind": "picture", "source": "{{LampMarker}}", "width": 0.20, "position": [0, 0.752, -0.5] }
              ]
            }
            """;
        string Path(string name) => System.IO.Path.Combine(folder, name);
        File.WriteAllText(Path("room.json"), room);
        var shots = new JsonArray();
        // Frames 40 to 69 become view00 to view29, one second at 30 fps. The last of them needs
        // the run's --frames to be at least 70, and the two-digit names must match ffmpeg's %02d.
        for (int i = 0; i < 30; i++) shots.Add(new JsonObject { ["frame"] = 40 + i, ["screenshot"] = Path($"view{i:00}.png") });
        File.WriteAllText(Path("script.json"), shots.ToJsonString());
        var recorded = ChildRun.Start(ChildRun.DesktopDll, ["--scene", "placement-demo", "--room", Path("room.json"), "--size", "640x480", "--frames", "70",
            "--script", Path("script.json"), "--data", Path("d1")], [], TimeSpan.FromSeconds(120));
        if (recorded.ExitCode != 0) return $"| {distance:0.0} m | {angle:0}° | – | – | the room's run failed (exit {recorded.ExitCode}) |";
        var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", ["-hide_banner", "-loglevel", "error", "-y", "-framerate", "30", "-i", Path("view%02d.png"),
            "-c:v", "libx264", "-crf", "16", "-pix_fmt", "yuv420p", Path("view.mp4")]) { UseShellExecute = false })!;
        ffmpeg.WaitForExit();
        var played = ChildRun.Start(ChildRun.DesktopDll, ["--scene", "marker-demo", "--room", Path("room.json"), "--size", "640x480", "--frames", "180",
            "--ar", "camera", "--camera", Path("view.mp4"), "--camera-fov", fov.ToString("0.####", CultureInfo.InvariantCulture),
            "--dump-scene", Path("scene.json"), "--data", Path("d2")], [], TimeSpan.FromSeconds(180));
        if (played.ExitCode != 0) return $"| {distance:0.0} m | {angle:0}° | – | – | the camera run failed (exit {played.ExitCode}) |";
        var tracked = Find(JsonNode.Parse(File.ReadAllText(Path("scene.json")))!["objects"]!.AsArray());
        if (tracked == null) return $"| {distance:0.0} m | {angle:0}° | – | – | not found |";
        var p = tracked["position"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        var q = tracked["rotation"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        var up = Vector3.Transform(Vector3.UnitY, new Quaternion(q[0], q[1], q[2], q[3]));
        double error = Vector3.Distance(new Vector3(p[0], p[1], p[2]), Print);
        // The print lies flat, so its true normal is +Y and the angle to it follows from up.Y
        // alone; a turn about the normal does not show. Rounding can push up.Y just past 1, where
        // Acos would give NaN, hence the clamp.
        double tilt = Math.Acos(Math.Clamp(up.Y, -1, 1)) * 180 / Math.PI;
        string state = tracked["active"]!.GetValue<bool>() ? "yes" : "found, then lost";
        return $"| {distance:0.0} m | {angle:0}° | {error * 1000:0.0} mm | {tilt:0.00}° | {state} |";
    }

    /// <summary>
    /// Searches depth first and returns the first object whose name has the prefix, or null when
    /// there is none. An object may lack children but must have a name.
    /// </summary>
    private static JsonNode? Find(JsonArray objects)
    {
        foreach (var o in objects)
        {
            if (o!["name"]!.GetValue<string>().StartsWith("Tracked image ", StringComparison.Ordinal)) return o;
            if (o["children"] is JsonArray children && Find(children) is { } found) return found;
        }
        return null;
    }
}
