using System.Numerics;
using ArViewer.Runtime;
using ArViewer.Tests.Ar;
using ArViewer.Vision;
using Xunit;

namespace ArViewer.Tests.Vision;

/// <summary>The tracked-image manager fed by a real camera's tracker: the room's reports, from the camera's picture.</summary>
public class CameraImageTrackingTests
{
    [Fact]
    public void A_library_picture_found_in_the_camera_is_added_updated_limited_when_lost_and_removed_on_reset()
    {
        using var scene = new ArTestScene();
        using var camera = PrintTracking.Scene();
        using var tracker = new MarkerTracker(PrintTracking.Webcam, worker: false);
        scene.Images.CameraTracker = tracker;
        var reports = new List<ArTrackedImagesChangedEventArgs>();
        scene.Images.TrackedImagesChanged += reports.Add;
        scene.StartTracking();
        var (rgba, w, h) = PrintTracking.Print;
        scene.AddToLibrary(new Texture2D(w, h, rgba.ToArray()), "print", 0.2f);
        scene.Host.Step();
        var print = GroundTruth.Facing(0.5f, 20, new Vector3(0.03f, -0.02f, 0));
        var bare = GroundTruth.Facing(0.5f, 20, new Vector3(1.5f, 0, 0));

        // The manager handed the picture over; the frames are worked through here, between frames.
        tracker.Process(camera.Render(print), 1);
        scene.Host.Step();
        tracker.Process(camera.Render(print), 2);
        scene.Host.Step();
        var tracking = scene.Images.CameraDiagnosticsLines();
        tracker.Process(camera.Render(bare), 3);
        scene.Host.Step();
        scene.Rig.Session.Reset();
        scene.Host.Step();

        var image = Assert.Single(reports[0].Added);
        Assert.Equal("print", image.ReferenceImage.Name);
        Assert.Equal(new Vector2(0.2f, 0.2f), image.Size);
        Assert.Same(image, Assert.Single(reports[1].Updated));
        Assert.Same(image, Assert.Single(reports[2].Updated));
        Assert.Same(image, Assert.Single(reports[3].Removed));
        Assert.Equal(4, reports.Count);
        Assert.Equal(TrackingState.None, image.TrackingState);
        // The diagnostics overlay's line for the picture: its features, matches, inliers, error and distance.
        Assert.Equal("Camera pictures: 1 · frame 2", tracking[0]);
        Assert.Matches(@"^  print · Tracking · \d+ features · \d+ matches · \d+ inliers · error 0\.\d px · 0\.5\d m$", tracking[1]);
    }

    [Fact]
    public void The_tracked_pose_is_the_camera_s_pose_in_the_world_times_the_print_s_pose_in_the_camera()
    {
        using var scene = new ArTestScene();
        using var camera = PrintTracking.Scene();
        using var tracker = new MarkerTracker(PrintTracking.Webcam, worker: false);
        scene.Images.CameraTracker = tracker;
        ArTrackedImage? image = null;
        scene.Images.TrackedImagesChanged += e => image ??= e.Added.FirstOrDefault();
        scene.StartTracking();
        var (rgba, w, h) = PrintTracking.Print;
        scene.AddToLibrary(new Texture2D(w, h, rgba.ToArray()), "print", 0.2f);
        scene.Host.Step();
        // The print stands upright 0.6 m ahead of a camera that looks level along −z from (0.5, 1.2, 1).
        scene.Device.SetPositionAndRotation(new Vector3(0.5f, 1.2f, 1f), Quaternion.Identity);
        var inCamera = GroundTruth.Facing(0.6f, 0);

        tracker.Process(camera.Render(inCamera), 1);
        scene.Host.Step();

        Assert.NotNull(image);
        Assert.Equal(TrackingState.Tracking, image.TrackingState);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 1.2f, 0.4f), image.Pose.Position) < 0.01f, $"at {image.Pose.Position}");
        // Its normal towards the camera (+z), its top edge (−z locally) up.
        Assert.True(Vector3.Dot(image.Pose.Up, Vector3.UnitZ) > 0.99f, $"normal {image.Pose.Up}");
        Assert.True(Vector3.Dot(Vector3.Transform(-Vector3.UnitZ, image.Pose.Rotation), Vector3.UnitY) > 0.99f);
    }
}
