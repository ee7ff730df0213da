/*
 * Compares two runs of the program on one model file. The first opens the small box and takes a
 * reference screenshot; the second watches the file while the test replaces it with a larger, blue
 * box, and is then stopped so that it writes its own screenshot. The test follows the second run
 * only through its log file, polled by WaitFor. Comparing the box's width in both pictures tells
 * whether the camera stayed where it was.
 */
using System.Diagnostics;
using System.Numerics;
using ArViewer.Runtime;
using ArViewer.Tests.Gltf;
using SharpGLTF.Schema2;

namespace ArViewer.WindowTests;

/// <summary>The real program with --open FILE --watch while the file is exported again.</summary>
[Collection(DisplayCollection.Name)]
public sealed class LiveReloadWindowTests(DisplayFixture display) : IDisposable
{
    private static readonly Color32 Background = new(41, 43, 51);
    private readonly TempFolder _folder = new();

    [SkippableFact]
    public void A_model_saved_again_shows_at_its_new_size_from_where_the_camera_stood()
    {
        string shown = display.Require();
        string model = _folder.File("box.gltf"), before = _folder.File("before.png"), after = _folder.File("after.png");
        WriteBox(model, 1, new Vector4(1, 0.5f, 0, 1));
        // The first version as the viewer frames it, from a run of its own.
        var opened = DesktopProgram.Run(["--open", model, "--frames", "40", "--screenshot", before, "--data", _folder.File("data"), "--service", "http://127.0.0.1:9"], shown);
        Assert.True(opened.ExitCode == 0, $"exit {opened.ExitCode}\n{opened.Stdout}\n{opened.Stderr}");
        // Both runs share the data folder. Lines left in the log by the first run could satisfy
        // the waits below before the second run has shown anything.
        File.Delete(_folder.File("data/arviewer.log"));
        // Started here directly and not through DesktopProgram.Run, because the test has to change
        // the file and send a signal while the program is running.
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _folder.Path };
        foreach (var a in new[] { "exec", DesktopProgram.Dll, "--open", model, "--watch", "--frames", "6000",
            "--screenshot", after, "--data", _folder.File("data"), "--service", "http://127.0.0.1:9" }) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = shown;
        // Without this variable the program cannot pick a Wayland session over the X display set
        // above.
        info.Environment.Remove("WAYLAND_DISPLAY");
        // ToList takes a copy of the keys first, as the loop removes entries from the collection
        // it would otherwise be reading.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("ARVIEWER_", StringComparison.Ordinal) && k != "ARVIEWER_REQUIRE_ALL").ToList())
            info.Environment.Remove(key);

        using var p = Process.Start(info)!;
        // Both pipes are drained from the start: a full pipe would block the program, and the
        // waits below would run out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // The box may be replaced only after the first version is up; otherwise the program
            // might load the large one at once and there would be no reload to see.
            Assert.True(WaitFor(() => Log().Split('\n').Any(l => l.EndsWith(" True", StringComparison.Ordinal)), 60), "the first version did not show\n" + Log());
            // A larger box in another colour: framed again, it would fill the same part of the screen.
            WriteBox(model, 1.6f, new Vector4(0.2f, 0.6f, 1, 1));
            Assert.True(WaitFor(() => Log().Contains("Live reload: 'box.gltf' reloaded", StringComparison.Ordinal), 30), Log());
            // The stop signal ends the run as the window's close button does, with the last frame's screenshot.
            using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString()])) kill.WaitForExit();
            Assert.True(p.WaitForExit(30_000), "the program did not stop");
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");

        var first = Picture.Load(before);
        var last = Picture.Load(after);
        var centre = last[last.Width / 2, last.Height / 2];
        Assert.True(centre.B > centre.R, $"the middle of the last frame is {centre}, not the blue box");
        // The box grows by 1.6. Framed anew it would give a ratio near 1, while an unmoved camera
        // gives about 1.6 or more, so 1.3 separates the two.
        double grown = (double)WidthAcross(last) / WidthAcross(first);
        Assert.True(grown > 1.3, $"the box is {grown:0.00} times as wide as before: the camera was moved to frame it");
        Assert.DoesNotContain("ERROR", Log());
    }

    /// <summary>
    /// Opened with full sharing because the program may be writing the log at the same moment.
    /// Lines with "Library:" are dropped, so neither the waits nor the final check for ERROR sees
    /// them. A log not yet created reads as empty.
    /// </summary>
    private string Log()
    {
        string path = _folder.File("data/arviewer.log");
        if (!File.Exists(path)) return "";
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return string.Join('\n', reader.ReadToEnd().Split('\n').Where(l => !l.Contains("Library:", StringComparison.Ordinal)));
    }

    // Waits for a state of the running program, checking every 50 ms, up to a time limit.
    private static bool WaitFor(Func<bool> done, double seconds)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Thread.Sleep(50);
        }
        // One last look, in case the state was reached during the final sleep.
        return done();
    }

    /// <summary>
    /// Counts the pixels on the middle row that differ from the background, so it measures the
    /// box's width only while nothing else is drawn on that row.
    /// </summary>
    private static int WidthAcross(Picture shot)
    {
        int y = shot.Height / 2, n = 0;
        for (int x = 0; x < shot.Width; x++)
            if (Picture.Distance(shot[x, y], Background) > 30) n++;
        return n;
    }

    private static void WriteBox(string path, float size, Vector4 colour)
    {
        var model = ModelRoot.CreateModel();
        var material = model.CreateMaterial("paint");
        material.InitializePBRMetallicRoughness();
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = colour;
        var node = model.UseScene("Scene").CreateNode("Box");
        node.Mesh = ModelViewTests.Box(model, material);
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(new Vector3(size), null, null);
        // Written beside and renamed over the old file, as exporters save.
        string temporary = path + ".part";
        GltfFiles.Write(model, temporary);
        // The rename puts the finished file in place in one step, so the watched path does not
        // hold a half-written model.
        File.Move(temporary, path, overwrite: true);
    }

    public void Dispose() => _folder.Dispose();
}
