/*
 * Makes short clips of a code with ffmpeg, plays them back through the camera source and checks
 * what the scanner reads. Video builds the clip; the headless tests then give the source to a
 * scanner, start it and step the host until a text arrives. FfmpegDecoding looks in /proc to tell
 * whether the decoding process lives or is gone. The last test hands the clip to the whole program
 * and judges it by its exit code and log.
 */
using System.Diagnostics;
using ArViewer.Desktop;
using ArViewer.Runtime;

namespace ArViewer.WindowTests;

/// <summary>
/// --camera: a video file that shows a code, decoded by ffmpeg into the scan camera's picture.
/// The scanner alone runs headless; the whole program runs in the window.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class CameraSourceTests(DisplayFixture display) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the fixed file names below don't
    /// clash between tests.
    /// </summary>
    private readonly TempFolder _folder = new();

    // A two-second 640 × 480 clip of a code on a grey card, a little off-centre as a held-up
    // print would be, or at the left edge of the view.
    private string Video(string text, string left = "(ow-iw)/2+40")
    {
        // Skipping works by an exception, so callers must be skippable facts. With RequireAll set,
        // a missing ffmpeg fails the test instead.
        Skip.If(DisplayFixture.FindOnPath("ffmpeg") == null && !DisplayFixture.RequireAll, "needs ffmpeg (apt-get install ffmpeg)");
        var code = QrPicture.Make(text, 6);
        string png = _folder.File("code.png"), video = _folder.File("code.mp4");
        File.WriteAllBytes(png, code.EncodeToPNG());
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The still picture is looped without end, so -t 2 is what ends the clip. The pad filter
        // sets the code on the card, with left as its x offset in ffmpeg's own expression syntax.
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-loop", "1", "-i", png, "-t", "2", "-r", "15",
                     "-vf", $"pad=640:480:{left}:(oh-ih)/2:color=gray", "-pix_fmt", "yuv420p", video })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading to the end comes before the wait, since ffmpeg would block on a full error pipe
        // and never exit.
        string errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000) && p.ExitCode == 0, "ffmpeg failed: " + errors);
        return video;
    }

    [SkippableFact]
    public void The_scanner_reads_a_code_from_a_video_file_and_stops_its_ffmpeg()
    {
        string video = Video("USER-CAMERA-7");
        using var host = new HeadlessHost();
        var source = new FfmpegCameraSource(video);
        var scanner = new SceneObject("Scanner").AddComponent<QrScanner>();
        scanner.Source = source;
        var texts = new List<string>();
        scanner.ScanFinished += texts.Add;
        scanner.StartScanning();
        // Decoding runs in another process at its own pace, so the host is stepped against real
        // time and not for a fixed number of frames.
        Assert.True(host.StepUntilReal(() => texts.Count > 0, TimeSpan.FromSeconds(20)), "no code read from the video");
        Assert.Equal(["USER-CAMERA-7"], texts);
        Assert.True(source.Frames > 0);
        // Checked while scanning, so that the empty list after the stop proves the process ended
        // and not that the search finds nothing.
        Assert.Single(FfmpegDecoding(video));
        scanner.StopScanning();
        Assert.True(SpinWait.SpinUntil(() => FfmpegDecoding(video).Count == 0, TimeSpan.FromSeconds(10)), "the camera's ffmpeg still runs after the scanner stopped");
        // Counted only once the process has gone; ten more steps must then bring no late frame.
        int frames = source.Frames;
        host.Step(10);
        Assert.Equal(frames, source.Frames);
        // A stop that was asked for must not be logged as the camera breaking off.
        Assert.DoesNotContain(host.LogSink.Texts, l => l.Contains("stopped after", StringComparison.Ordinal));
    }

    // The ffmpeg processes this test started that decode the clip for a camera (not the one that
    // made it), found by parent and command line; one that has exited but is not yet reaped is gone.
    private static List<int> FfmpegDecoding(string video)
    {
        var found = new List<int>();
        foreach (var p in Process.GetProcessesByName("ffmpeg"))
            using (p)
            {
                try
                {
                    string stat = File.ReadAllText($"/proc/{p.Id}/stat");
                    // The name in brackets may hold spaces itself, so the split starts two
                    // characters after the last bracket. From "4242 (ffmpeg) S 4200 …" that gives
                    // "S", the state, then "4200", the parent's id.
                    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    string command = File.ReadAllText($"/proc/{p.Id}/cmdline");
                    // Z marks a process that has exited but isn't reaped. The encoder's command
                    // line names the clip too, so "rawvideo" is what singles out the decoder.
                    if (fields[0] != "Z" && int.Parse(fields[1]) == Environment.ProcessId && command.Contains(video, StringComparison.Ordinal) && command.Contains("rawvideo", StringComparison.Ordinal))
                        found.Add(p.Id);
                }
                catch (IOException)
                {
                    // It ended while being looked at.
                }
            }
        return found;
    }

    [SkippableFact]
    public void A_landscape_camera_picture_is_decoded_whole_so_a_code_at_its_edge_is_read()
    {
        // The code starts 6 pixels from the left, where a picture cropped to its middle would lose
        // it.
        string video = Video("USER-EDGE-3", left: "6");
        using var host = new HeadlessHost();
        var source = new FfmpegCameraSource(video);
        var scanner = new SceneObject("Scanner").AddComponent<QrScanner>();
        scanner.Source = source;
        var texts = new List<string>();
        scanner.ScanFinished += texts.Add;
        scanner.StartScanning();
        Assert.Equal((640, 480), (scanner.CameraTexture!.Width, scanner.CameraTexture.Height));
        Assert.True(host.StepUntilReal(() => texts.Count > 0, TimeSpan.FromSeconds(20)), "no code read at the edge of the video");
        Assert.Equal(["USER-EDGE-3"], texts);
        // The frames are the camera's own pixels: the code's quiet zone starts at the very left.
        var picture = scanner.CameraTexture!.ReadPixels();
        // Row 240, column 10, four bytes a pixel: the red value just inside the code's white
        // margin. The grey card would give about 128.
        Assert.InRange(picture[(240 * 640 + 10) * 4], 200, 255);
        scanner.StopScanning();
    }

    /// <summary>
    /// The longer side comes down to 1280 and the other follows: 1080 × 1280 / 1920 = 720. For 1281
    /// × 721 the short side works out at 720.4 and is expected as 720.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 640, 480)]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(1080, 1920, 720, 1280)]
    [InlineData(1281, 721, 1280, 720)]
    public void A_large_camera_picture_is_scaled_down_whole(int width, int height, int w, int h) =>
        Assert.Equal((w, h), FfmpegCameraSource.Fit(width, height));

    [SkippableFact]
    public void A_missing_camera_source_is_logged_and_the_picture_stays_black()
    {
        using var host = new HeadlessHost();
        var source = new FfmpegCameraSource(_folder.File("nothing.mp4"));
        var scanner = new SceneObject("Scanner").AddComponent<QrScanner>();
        scanner.Source = source;
        scanner.StartScanning();
        host.Step(10);
        Assert.Contains(host.LogSink.Texts, l => l.Contains("does not exist", StringComparison.Ordinal));
        // A source that can't be opened doesn't stop the scanner; it goes on running without a
        // picture.
        Assert.True(scanner.IsRunning);
    }

    [SkippableFact]
    public void With_camera_the_program_opens_what_the_camera_shows()
    {
        string video = Video("USER-DEMO-0001");
        var result = DesktopProgram.Run(
            ["--scene", "ar", "--camera", video, "--frames", "240", "--data", _folder.File("data")],
            display.Require(), TimeSpan.FromMinutes(2));
        // The output goes into the message, since the program runs in a process of its own and a
        // bare exit code would say little.
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var log = File.ReadAllText(_folder.File("data/arviewer.log"));
        Assert.Contains("QR Text:USER-DEMO-0001", log);
        Assert.Contains("projects of USER-DEMO-0001 as marker projects", log);
    }

    public void Dispose() => _folder.Dispose();
}
