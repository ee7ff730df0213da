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
        var truth = GroundTruth.Facing(0.45f, 25, new Vector3(0.02f, 0.01f, 0));
        string clip = Clip(ffmpeg, truth);
        var settings = AppSettings.Load(["--ar", "camera", "--camera", clip], _folder.Path);

        using var session = CameraArStart.Start(settings, out int exit)!;
        Assert.Equal(0, exit);
        var feed = session.Feed;
        feed.Tracker.Add(1, PrintTracking.Print.Rgba, PrintTracking.Print.Width, PrintTracking.Print.Height, PrintTracking.PrintSize);
        var scan = feed.ScanSource();
        var scanPicture = new RenderTexture(640, 480);
        Assert.Equal((640, 480), scan.PictureSize);
        Assert.True(scan.Start(scanPicture));

        var clock = Stopwatch.StartNew();
        while (feed.Tracker.Latest.Markers is not [{ State: MarkerTrackState.Tracking }] && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(20);

        var seen = Assert.Single(feed.Tracker.Latest.Markers);
        Assert.Equal(MarkerTrackState.Tracking, seen.State);
        Assert.True(Vector3.Distance(seen.Position, truth.Position) < 0.01f, $"{seen.Position} against {truth.Position}");
        Assert.True(GroundTruth.AngleBetween(seen.Rotation, truth.Rotation) < 2, "the print's turn");
        Assert.Contains(scanPicture.ReadPixels(), b => b > 40);
        Assert.Contains(feed.Picture.ReadPixels(), b => b > 40);
        Assert.Equal(60, feed.Intrinsics.HorizontalFieldOfView, 3);
    }

    [Fact]
    public void A_camera_that_cannot_be_read_ends_camera_ar_with_one_line_and_a_settings_exit()
    {
        var settings = AppSettings.Load(["--ar", "camera", "--camera", Path.Combine(_folder.Path, "none.mp4")], _folder.Path);
        var error = new StringWriter();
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
        Assert.Equal($"ArViewer: camera AR: the camera source '{settings.camera}' does not exist" + Environment.NewLine, error.ToString());
    }

    // A second of the print at rest, as a webcam would send it, through H.264.
    private string Clip(string ffmpeg, Pose print)
    {
        using var scene = PrintTracking.Scene();
        string clip = Path.Combine(_folder.Path, "print.mp4");
        var psi = new ProcessStartInfo(ffmpeg) { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", "640x480", "-r", "30",
                     "-i", "pipe:0", "-c:v", "libx264", "-crf", "18", "-pix_fmt", "yuv420p", clip })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var frame = scene.Render(print);
        for (int i = 0; i < 30; i++) p.StandardInput.BaseStream.Write(frame);
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(60_000) && p.ExitCode == 0, "ffmpeg failed: " + errors.Result);
        return clip;
    }
}
