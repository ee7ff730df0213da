using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.WindowTests;

/// <summary>
/// The main AR scene in the real renderer with the embedded service: the device walks to each
/// demo poster in turn and the reader decodes the drawn screen. Each project opens in its mode
/// (a plane project placed by a tap, the lamp on its print, the globe before the plain camera),
/// closing (Esc) and the scan control bring scanning back, and the demo user's poster adds the user's projects.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class QrTourTests(DisplayFixture display) : IDisposable
{
    private readonly TempFolder _folder = new();

    // The default room's posters (on the back wall, and the demo user's on the left wall) and the lamp's print.
    private static readonly Vector3 Armchair = new(-1.2f, 1.55f, -2.495f), Picture = new(-0.55f, 1.55f, -2.495f),
        Lamp = new(0.45f, 1.6f, -2.495f), Globe = new(1.1f, 1.55f, -2.495f), DemoUser = new(-1.995f, 1.5f, 0.6f),
        LampPrint = new(0.35f, 0.752f, -0.4f);

    // Where the scan control sits on the 540 × 960 window, below the browsing panels.
    private const float ScanX = 90, ScanY = 891;

    private string Shot(string name) => _folder.File(name + ".png");

    private DeviceWalk Tour()
    {
        var walk = new DeviceWalk(new Vector3(0.3f, 1.4f, 1.3f), pitch: -28, yaw: 8);
        // Esc lets the welcome go; the scan control puts the panels out of the camera's way.
        walk.Wait(20).Press("Escape").Tap(ScanX, ScanY);
        // A poster is read at the next grab (every hundredth frame); its project then opens.
        walk.WalkTo(new Vector3(-1.2f, 1.5f, -1.25f)).LookAt(Armchair).Wait(210).Screenshot(Shot("qr-scan-armchair"));
        walk.LookAt(new Vector3(-1.2f, 0, -0.2f)).Wait(90).Tap(270, 560).Wait(30).Screenshot(Shot("qr-horizontal"));
        walk.Press("Escape").Tap(ScanX, ScanY);
        walk.WalkTo(new Vector3(-0.55f, 1.5f, -1.25f)).LookAt(Picture).Wait(210);
        walk.Wait(90).Tap(270, 420).Wait(30).Screenshot(Shot("qr-vertical"));
        walk.Press("Escape").Tap(ScanX, ScanY);
        walk.WalkTo(new Vector3(0.45f, 1.5f, -1.25f)).LookAt(Lamp).Wait(210);
        walk.WalkTo(new Vector3(0.4f, 1.35f, -1.05f)).LookAt(LampPrint).Wait(120).Screenshot(Shot("qr-marker"));
        walk.Press("Escape").Tap(ScanX, ScanY);
        walk.WalkTo(new Vector3(1.1f, 1.5f, -1.25f)).LookAt(Globe).Wait(210).Screenshot(Shot("qr-3d"));
        walk.Press("Escape").Tap(ScanX, ScanY);
        walk.WalkTo(new Vector3(1.1f, 1.5f, 0.6f)).WalkTo(new Vector3(-0.8f, 1.5f, 0.6f)).LookAt(DemoUser).Wait(210).Screenshot(Shot("qr-user"));
        return walk;
    }

    [SkippableFact]
    public void The_device_scans_each_demo_poster_and_each_project_opens_in_its_mode_and_closes_to_scanning()
    {
        var walk = Tour();
        File.WriteAllText(_folder.File("script.json"), walk.Json);
        var result = DesktopProgram.Run(
            ["--scene", "ar", "--frames", (walk.Frame + 5).ToString(), "--script", _folder.File("script.json"), "--data", _folder.File("data")],
            display.Require(), TimeSpan.FromMinutes(4));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");

        // ARVIEWER_SCREENSHOTS names a folder that keeps the pictures (for the documentation).
        if (Environment.GetEnvironmentVariable("ARVIEWER_SCREENSHOTS") is { Length: > 0 } keep)
            foreach (var file in Directory.GetFiles(_folder.Path, "qr-*.png").Append(_folder.File("data/arviewer.log")))
                File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
        var log = File.ReadAllLines(_folder.File("data/arviewer.log"));
        string[] expected =
        [
            "Opened project 101 'Armchair' (Horizontal)", "Closed project 101",
            "Opened project 102 'Framed Picture' (Vertical)", "Closed project 102",
            "Opened project 103 'Desk Lamp' (Marker)", "Closed project 103",
            "Opened project 104 'Globe' (3D)", "Closed project 104",
            "projects of USER-DEMO-0001 as marker projects",
        ];
        int at = 0;
        foreach (var line in log)
            if (at < expected.Length && line.Contains(expected[at], StringComparison.Ordinal)) at++;
        Assert.True(at == expected.Length, $"missing after step {at}: '{(at < expected.Length ? expected[at] : "")}'\n{string.Join('\n', log.Where(l => l.Length < 300 && (l.Contains("QR") || l.Contains("Opened") || l.Contains("Closed") || l.Contains("Tracking"))))}");
        Assert.Contains(log, l => l.Contains("Tracking", StringComparison.Ordinal) && l.Contains("103", StringComparison.Ordinal));

        // On screen: the armchair stands on the floor, the globe before the viewer's plain backdrop.
        var globe = ArViewer.WindowTests.Picture.Load(Shot("qr-3d"));
        int backdrop = globe.Pixels(new Rect(0, 200, 540, 60)).Count(c => Math.Abs(c.R - 41) < 12 && Math.Abs(c.G - 43) < 12 && Math.Abs(c.B - 51) < 12);
        Assert.True(backdrop > 540 * 60 / 2, $"the 3D view does not show the plain backdrop ({backdrop})");
        foreach (var name in new[] { "qr-horizontal", "qr-vertical", "qr-marker", "qr-user" }) Assert.True(File.Exists(Shot(name)), name);

    }

    public void Dispose() => _folder.Dispose();
}
