/*
 * Checks the camera manager of a simulated AR scene: when it raises frame events, how it takes up
 * a facing request, and what facing and torch do to the room. Each test builds its own
 * ArTestScene, starts tracking, changes a property and steps the host, because the effects are
 * looked for after further frames.
 */
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ar;

public class ArCameraManagerTests
{
    [Fact]
    public void Delivers_one_frame_event_per_frame_only_while_enabled_and_tracking()
    {
        using var scene = new ArTestScene();
        var frames = new List<int>();
        scene.Rig.CameraManager.FrameReceived += e => frames.Add(e.FrameCount);
        scene.Host.Step();
        Assert.Empty(frames);

        scene.StartTracking();
        // Tracking is already on here, and the frame that reached it has delivered its event. Five
        // more steps therefore make six: with first = 8 the list must be 8 to 13.
        int first = Time.FrameCount;
        scene.Host.Step(5);
        Assert.Equal(Enumerable.Range(first, 6), frames);

        scene.Rig.CameraManager.Enabled = false;
        scene.Host.Step(3);
        Assert.Equal(6, frames.Count);
    }

    [Theory]
    [InlineData(CameraFacingDirection.User)]
    [InlineData(CameraFacingDirection.World)]
    public void A_facing_request_is_applied_on_a_later_frame(CameraFacingDirection request)
    {
        using var scene = new ArTestScene();
        var camera = scene.Rig.CameraManager;
        Assert.Equal(CameraFacingDirection.None, camera.CurrentFacingDirection);
        scene.StartTracking();
        scene.Host.Step();
        // The opposite facing is requested and settled first, so the real request is a change in
        // both cases and the NotEqual straight after it can hold.
        camera.RequestedFacingDirection = request == CameraFacingDirection.World ? CameraFacingDirection.User : CameraFacingDirection.World;
        scene.Host.Step(2);

        camera.RequestedFacingDirection = request;
        Assert.NotEqual(request, camera.CurrentFacingDirection);
        scene.Host.Step();
        Assert.Equal(request, camera.CurrentFacingDirection);
    }

    [Fact]
    public void User_facing_shows_the_backdrop_and_the_torch_brightens_the_room()
    {
        using var scene = new ArTestScene();
        scene.StartTracking();
        var room = scene.Rig.Room;
        var lights = room.Contents!.GetComponentsInChildren<Light>();
        // ToArray copies the intensities now; a lazy query would read the brightened lights later
        // and compare them with themselves.
        var dim = lights.Select(l => l.Intensity).ToArray();

        scene.Rig.CameraManager.TorchOn = true;
        scene.Rig.CameraManager.RequestedFacingDirection = CameraFacingDirection.User;
        scene.Host.Step(2);

        Assert.All(lights.Zip(dim), p => Assert.True(p.First.Intensity > p.Second));
        Assert.False(room.Contents.ActiveSelf);
        Assert.True(room.Backdrop!.ActiveInHierarchy);

        scene.Rig.CameraManager.TorchOn = false;
        scene.Rig.CameraManager.RequestedFacingDirection = CameraFacingDirection.World;
        scene.Host.Step(2);
        Assert.Equal(dim, lights.Select(l => l.Intensity));
        Assert.True(room.Contents.ActiveSelf);
        Assert.False(room.Backdrop.ActiveSelf);
    }
}
