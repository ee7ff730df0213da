using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ar;

/// <summary>The device cannot walk through the room, and the session says when and why tracking is limited.</summary>
public class DeviceTrackingTests
{
    private static ArTestScene Standing(Vector3 at, float yaw, string room = ArTestScene.SmallRoom)
    {
        var scene = new ArTestScene(room);
        // The status line is read in English.
        scene.Host.Engine.Language = Language.English;
        scene.Device.SetPositionAndRotation(at, Euler.ToQuaternion(new Vector3(0, yaw, 0)));
        scene.StartTracking();
        return scene;
    }

    private static void Hold(ArTestScene scene, float seconds, params Key[] keys)
    {
        foreach (var k in keys) scene.Host.PressKey(k);
        scene.Host.StepSeconds(seconds);
        foreach (var k in keys) scene.Host.ReleaseKey(k);
    }

    [Theory]
    // from, facing (yaw), keys, then the height and depth where it must stop (NaN: free)
    [InlineData(0f, 1.4f, -1.2f, 0f, new[] { Key.W }, float.NaN, -1.9f)]             // into the back wall
    [InlineData(0f, 0.5f, 0.4f, 0f, new[] { Key.W }, float.NaN, -0.1f)]              // into the table's side, below its top
    [InlineData(0.7f, 1.0f, -0.5f, 0f, new[] { Key.Q }, float.NaN, float.NaN)]        // beside the table: down to the floor
    [InlineData(0f, 1.0f, -0.5f, 0f, new[] { Key.Q }, 0.85f, float.NaN)]              // down onto the table top
    public void Walls_and_furniture_stop_the_device(float x, float y, float z, float yaw, Key[] keys, float stopY, float stopZ)
    {
        using var scene = Standing(new Vector3(x, y, z), yaw);
        Hold(scene, 2f, keys);
        var p = scene.Device.Position;
        if (!float.IsNaN(stopZ)) Assert.True(p.Z >= stopZ - 0.005f && p.Z < stopZ + 0.03f, $"stopped at z {p.Z}, not at {stopZ}");
        if (!float.IsNaN(stopY)) Assert.True(p.Y >= stopY - 0.005f && p.Y < stopY + 0.03f, $"stopped at y {p.Y}, not at {stopY}");
        if (float.IsNaN(stopY) && keys.Contains(Key.Q)) Assert.Equal(0.1f, p.Y, 2);
    }

    [Fact]
    public void Walking_into_a_wall_at_an_angle_slides_along_it()
    {
        using var scene = Standing(new Vector3(-1f, 1.4f, -1.5f), 0f);
        Hold(scene, 1f, Key.W, Key.D);
        var p = scene.Device.Position;
        Assert.True(p.Z >= -1.9f - 0.005f, $"went into the wall to z {p.Z}");
        Assert.True(p.X > -0.3f, $"did not slide along the wall (x {p.X})");
    }

    [Fact]
    public void Pressed_against_a_wall_tracking_is_limited_because_the_camera_is_covered_and_recovers_backing_off()
    {
        // Before the poster on the back wall, whose print has plenty to track.
        using var scene = Standing(new Vector3(1f, 1.5f, -1.2f), 0f, ArTestScene.RoomWithPictures);
        var reasons = new List<NotTrackingReason>();
        ArSession.NotTrackingReasonChanged += reasons.Add;
        try
        {
            scene.Host.Step();
            Assert.Equal(TrackingState.Tracking, ArSession.TrackingState);
            Hold(scene, 1.5f, Key.W);

            Assert.Equal(TrackingState.Limited, ArSession.TrackingState);
            Assert.Equal(NotTrackingReason.CameraCovered, ArSession.NotTrackingReason);
            Assert.Equal(ArSessionState.Tracking, ArSession.State);
            Assert.Contains("limited: camera covered", scene.Rig.Device.StatusText);

            Hold(scene, 0.8f, Key.S);
            Assert.Equal(TrackingState.Tracking, ArSession.TrackingState);
            Assert.Contains(NotTrackingReason.CameraCovered, reasons);
            Assert.Equal(NotTrackingReason.None, reasons[^1]);
        }
        finally
        {
            ArSession.NotTrackingReasonChanged -= reasons.Add;
        }
    }

    [Theory]
    [InlineData(1f, false, 0f, 3f, 0f, NotTrackingReason.InsufficientFeatures)]   // up into the empty air above
    [InlineData(0.05f, false, 0f, 0f, -0.2f, NotTrackingReason.InsufficientLight)] // a dark room
    [InlineData(0.05f, true, 0f, 0f, -0.2f, NotTrackingReason.None)]               // the torch lights the floor
    [InlineData(1f, false, 0f, 0f, -0.2f, NotTrackingReason.None)]                 // the floor in daylight
    public void Tracking_is_limited_when_the_camera_sees_nothing_it_can_track(float light, bool torch, float x, float y, float z, NotTrackingReason expected)
    {
        string room = ArTestScene.SmallRoom.Replace("\"deviceStart\"", $"\"light\": {light.ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"deviceStart\"");
        using var scene = Standing(new Vector3(0, 1.4f, 1.2f), 0f, room);
        scene.Rig.CameraManager.TorchOn = torch;
        scene.Look(new Vector3(0, 1.4f, 1.2f), new Vector3(x, y, z) + new Vector3(0, 0, 0.01f));
        scene.Host.Step(3);

        Assert.Equal(expected, ArSession.NotTrackingReason);
        Assert.Equal(expected == NotTrackingReason.None ? TrackingState.Tracking : TrackingState.Limited, ArSession.TrackingState);
        if (expected != NotTrackingReason.None) Assert.Contains(ArSession.Describe(expected), scene.Rig.Device.StatusText);
    }
}
