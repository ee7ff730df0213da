/*
 * Runs camera AR from start to finish on short video clips and checks what comes out. The tests
 * render or paint one frame whose right answer is known, have ffmpeg encode it as a clip, and
 * start a session on that clip through CameraArStart.Start. Frames are read and tracked in the
 * background, so the tests poll the tracker up to a time limit before they compare. The last test
 * needs no clip and checks how a missing source is reported.
 */
using System.Diagnostics;
using System.Numerics;
using ArViewer.Desktop;
using ArViewer.Runtime;
using ArViewer.Tests.ProjectService;
using ArViewer.Tests.Storage;
using ArViewer.Vision;
using Xunit;

namespace ArViewer.Tests.Vision;

/// <summary>Camera AR's one ffmpeg reader of a video file: its frames to the background, the tracker and the scan camera.</summary>
public sealed class CameraFeedTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [SkippableFact]
    public void One_reader_feeds_the_picture_the_tracker_and_the_scan_camera_and_its_print_is_tracked_at_the_true_pose()
    {
        string ffmpeg = Tool.Require("ffmpeg");
        // The pose the print is rendered at, and so the one the tracker has to find again.
        var truth = GroundTruth.Facing(0.45f, 25, new Vector3(0.02f, 0.01f, 0));
        string clip = Clip(ffmpeg, truth);
        var settings = AppSettings.Load(["--ar", "camera", "--camera", clip], _folder.Path);

        using var session = CameraArStart.Start(settings, out int exit)!;
        Assert.Equal(0, exit);
        var feed = session.Feed;
        // The print is registered after the session has started; until then the tracker has no
        // marker to look for.
        feed.Tracker.Add(1, PrintTracking.Print.Rgba, PrintTracking.Print.Width, PrintTracking.Print.Height, PrintTracking.PrintSize);
        var scan = feed.ScanSource();
        var scanPicture = new RenderTexture(640, 480);
        Assert.Equal((640, 480), scan.PictureSize);
        Assert.True(scan.Start(scanPicture));

        // The pattern asks for exactly one marker, already in the Tracking state. Running out of
        // the 30 seconds does not fail here; the assertions that follow do.
        var clock = Stopwatch.StartNew();
        while (feed.Tracker.Latest.Markers is not [{ State: MarkerTrackState.Tracking }] && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(20);

        var seen = Assert.Single(feed.Tracker.Latest.Markers);
        Assert.Equal(MarkerTrackState.Tracking, seen.State);
        // Leaves room for what video compression and detection cost in accuracy.
        Assert.True(Vector3.Distance(seen.Position, truth.Position) < 0.01f, $"{seen.Position} against {truth.Position}");
        Assert.True(GroundTruth.AngleBetween(seen.Rotation, truth.Rotation) < 2, "the print's turn");
        Assert.Contains(scanPicture.ReadPixels(), b => b > 40);
        Assert.Contains(feed.Picture.ReadPixels(), b => b > 40);
        // No calibration was given, so the feed falls back on a horizontal field of view of 60
        // degrees.
        Assert.Equal(60, feed.Intrinsics.HorizontalFieldOfView, 3);
    }

    [SkippableFact]
    public void With_a_wide_lens_s_calibration_the_picture_behind_the_scene_is_undistorted_and_the_tracker_keeps_the_lens_s_distortion()
    {
        string ffmpeg = Tool.Require("ffmpeg");
        // A barrel-distorted lens of 60° across; dots where a pinhole camera would see them, drawn where this lens puts them.
        const double k1 = -0.3;
        var k = CameraIntrinsics.FromFieldOfView(60, 640, 480);
        (double X, double Y)[] pinhole = [(90, 70), (560, 90), (110, 420), (540, 400), (320, 240)];
        var frame = new byte[640 * 480 * 4];
        // Sets every fourth byte, the alpha, which leaves an opaque black frame.
        for (int i = 3; i < frame.Length; i += 4) frame[i] = 255;
        foreach (var p in pinhole)
        {
            // Paints a white square of 9 x 9 pixels round the distorted place. Nothing checks the
            // frame's borders, so a dot must stay more than 4 pixels away from them.
            var (u, v) = Distorted(k, k1, p);
            for (int y = (int)Math.Round(v) - 4; y <= (int)Math.Round(v) + 4; y++)
                for (int x = (int)Math.Round(u) - 4; x <= (int)Math.Round(u) + 4; x++)
                    frame.AsSpan((y * 640 + x) * 4, 3).Fill(255);
        }
        string calibration = Path.Combine(_folder.Path, "wide.yml");
        // The invariant culture keeps the decimal point on systems that write a comma, and the R
        // format keeps all digits, so the coefficient can be compared exactly at the end.
        File.WriteAllText(calibration, string.Join('\n',
            "%YAML:1.0", "---", "image_width: 640", "image_height: 480",
            "camera_matrix: !!opencv-matrix", "   rows: 3", "   cols: 3", "   dt: d",
            FormattableString.Invariant($"   data: [ {k.Fx:R}, 0., 320., 0., {k.Fy:R}, 240., 0., 0., 1. ]"),
            "distortion_coefficients: !!opencv-matrix", "   rows: 5", "   cols: 1", "   dt: d",
            FormattableString.Invariant($"   data: [ {k1:R}, 0., 0., 0., 0. ]"), ""));
        var settings = AppSettings.Load(["--ar", "camera", "--camera", Clip(ffmpeg, frame, "dots.mp4"), "--camera-calibration", calibration], _folder.Path);

        using var session = CameraArStart.Start(settings, out int exit)!;
        Assert.Equal(0, exit);
        // Waits until the tracker has reached frame 3, so that the feed's picture has been filled.
        var clock = Stopwatch.StartNew();
        while (session.Feed.Tracker.Latest.Frame < 3 && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(20);

        var shown = session.Feed.Picture.ReadPixels();
        foreach (var p in pinhole)
        {
            // Undistorted, the dot must be back at its pinhole place. Left as the lens drew them,
            // the outer dots would be about 9 pixels or more off horizontally, far beyond the 1.5
            // allowed but still within the search reach of 40.
            var (x, y) = Centre(shown, p, 40);
            Assert.True(Math.Abs(x - p.X) < 1.5 && Math.Abs(y - p.Y) < 1.5, $"the dot meant for ({p.X}, {p.Y}) is shown at ({x:0.0}, {y:0.0})");
        }
        // The tracker keeps the coefficient, since only the displayed picture is undistorted.
        Assert.Equal([k1, 0, 0, 0, 0], session.Feed.Tracker.Intrinsics.Distortion);
    }

    /// <summary>
    /// Takes the pixel to coordinates relative to the centre and focal length, scales them by the
    /// radial factor, and goes back to pixels. With k1 = -0.3 and x² + y² = 0.25 the factor is
    /// 0.925, so the point moves 7.5 percent towards the centre.
    /// </summary>
    private static (double U, double V) Distorted(CameraIntrinsics k, double k1, (double X, double Y) p)
    {
        double x = (p.X - k.Cx) / k.Fx, y = (p.Y - k.Cy) / k.Fy, f = 1 + k1 * (x * x + y * y);
        return (k.Fx * x * f + k.Cx, k.Fy * y * f + k.Cy);
    }

    // The centre of the bright pixels within a square round a place.
    private static (double X, double Y) Centre(byte[] rgba, (double X, double Y) near, int reach)
    {
        double sx = 0, sy = 0, n = 0;
        for (int y = Math.Max(0, (int)near.Y - reach); y < Math.Min(480, (int)near.Y + reach); y++)
            for (int x = Math.Max(0, (int)near.X - reach); x < Math.Min(640, (int)near.X + reach); x++)
            {
                int g = rgba[(y * 640 + x) * 4 + 1];
                // Leaves out the dark background, whose compression noise would pull the average
                // off.
                if (g < 60) continue;
                sx += x * g;
                sy += y * g;
                n += g;
            }
        // With no bright pixel the result is NaN; comparisons with it are false, so the caller's
        // assertion fails.
        return n == 0 ? (double.NaN, double.NaN) : (sx / n, sy / n);
    }

    [Fact]
    public void A_camera_that_cannot_be_read_ends_camera_ar_with_one_line_and_a_settings_exit()
    {
        var settings = AppSettings.Load(["--ar", "camera", "--camera", Path.Combine(_folder.Path, "none.mp4")], _folder.Path);
        var error = new StringWriter();
        // Console.Error is shared by the whole process, so it is put back in the finally block
        // even when an assertion throws.
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Null(CameraArStart.Start(settings, out int exit));
            Assert.Equal(2, exit);
        }
        finally
        {
            Console.SetError(before);
        }
        // Compares the whole output, so a second line or a stack trace would fail the test too.
        Assert.Equal($"ArViewer: camera AR: the camera source '{settings.camera}' does not exist" + Environment.NewLine, error.ToString());
    }

    // A second of the print at rest, as a webcam would send it, through H.264.
    private string Clip(string ffmpeg, Pose print)
    {
        using var scene = PrintTracking.Scene();
        return Clip(ffmpeg, scene.Render(print), "print.mp4");
    }

    /// <summary>
    /// The frame must hold 640 x 480 x 4 bytes, as the arguments tell ffmpeg to expect raw RGBA of
    /// that size.
    /// </summary>
    private string Clip(string ffmpeg, byte[] frame, string name)
    {
        string clip = Path.Combine(_folder.Path, name);
        var psi = new ProcessStartInfo(ffmpeg) { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", "640x480", "-r", "30",
                     "-i", "pipe:0", "-c:v", "libx264", "-crf", "18", "-pix_fmt", "yuv420p", clip })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading starts before the frames are written, so ffmpeg cannot stall on a full error
        // pipe while this side waits to write.
        var errors = p.StandardError.ReadToEndAsync();
        // Thirty copies at 30 frames per second make one second. BaseStream takes the raw bytes
        // without any text encoding.
        for (int i = 0; i < 30; i++) p.StandardInput.BaseStream.Write(frame);
        // Closing the input tells ffmpeg that the video has ended; without it ffmpeg would go on
        // waiting and never complete the file.
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(60_000) && p.ExitCode == 0, "ffmpeg failed: " + errors.Result);
        return clip;
    }
}
