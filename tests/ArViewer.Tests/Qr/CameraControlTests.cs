/*
 * Works the camera switch, the torch and the click button in a QrWorld and reads the result from
 * the camera manager, the active CameraPlugin and the room. Each test makes a world of its own and
 * disposes it at the end. Input and requests take effect as the host steps, so most checks follow
 * one or more steps. CameraPlugin.Active and QRButton.clicked are static, so they are read while
 * the test's own world is alive.
 */
using ArViewer.App.Qr;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Qr;

/// <summary>Camera facing, the torch and the click signal, in the main AR scene.</summary>
public sealed class CameraControlTests(QrService service) : IClassFixture<QrService>
{
    [Fact]
    public void Two_facing_switches_come_back_to_the_world_camera_and_device_camera_0()
    {
        using var world = new QrWorld(service.BaseAddress);
        world.Host.Step(5); // the session tracks: facing is world
        var camera = world.Scene.Rig.CameraManager;
        var plugin = CameraPlugin.Active!;
        Assert.Equal(CameraFacingDirection.World, camera.CurrentFacingDirection);

        world.Scene.Facing.ChangeCamera();
        world.Host.Step(2);
        // Facing and device index change together: User goes with device 1, World with device 0.
        Assert.Equal((CameraFacingDirection.User, 1), (camera.CurrentFacingDirection, plugin.DeviceIndex));
        Assert.True(world.Scene.Rig.Room.ShowingBackdrop);

        world.Scene.Facing.ChangeCamera();
        world.Host.Step(2);
        Assert.Equal((CameraFacingDirection.World, 0), (camera.CurrentFacingDirection, plugin.DeviceIndex));
    }

    [Fact]
    public void Facing_none_asks_for_the_world_camera()
    {
        using var world = new QrWorld(service.BaseAddress, start: false);
        var camera = world.Scene.Rig.CameraManager;
        Assert.Equal(CameraFacingDirection.None, camera.CurrentFacingDirection);
        // The request starts at User, so finding World afterwards shows that ChangeCamera changed
        // it. No step has run, which is why the current facing is still None.
        camera.RequestedFacingDirection = CameraFacingDirection.User;
        world.Scene.Facing.ChangeCamera();
        Assert.Equal(CameraFacingDirection.World, camera.RequestedFacingDirection);
    }

    [Fact]
    public void The_torch_key_lights_the_room_where_the_device_looks_and_goes_off_again()
    {
        using var world = new QrWorld(service.BaseAddress);
        var plugin = CameraPlugin.Active!;
        var spot = plugin.TorchLight!;

        Assert.False(spot.SceneObject.ActiveInHierarchy);
        // The key is held over one step, so that a frame sees it pressed, and then let go. The
        // torch must stay on after the release.
        world.Host.PressKey(Key.T);
        world.Host.Step();
        world.Host.ReleaseKey(Key.T);
        world.Host.Step(2);
        Assert.Equal(TorchMode.On, plugin.Torch);
        Assert.True(spot.SceneObject.ActiveInHierarchy && spot.Type == LightType.Spot);
        Assert.True(world.Scene.Rig.Room.TorchApplied);
        // The light shines along the device's view.
        var eye = world.Scene.Rig.Camera.Transform;
        // For unit vectors the dot product is the cosine of the angle, so 0.99 allows about 8
        // degrees.
        Assert.True(System.Numerics.Vector3.Dot(spot.Transform.Forward, eye.Forward) > 0.99f);

        // The same key again switches the torch off, so T toggles and does not need holding.
        world.Host.PressKey(Key.T);
        world.Host.Step();
        world.Host.ReleaseKey(Key.T);
        world.Host.Step();
        Assert.Equal(TorchMode.Off, plugin.Torch);
        Assert.False(spot.SceneObject.ActiveInHierarchy || world.Scene.Rig.Room.TorchApplied);
    }

    [Fact]
    public void The_torch_is_not_switched_while_the_camera_is_off()
    {
        using var world = new QrWorld(service.BaseAddress);
        world.Scene.Rig.CameraManager.Enabled = false;
        // Three switches are tried in all, two through the reader and one on the plugin. The odd
        // number matters: if each got through, the torch would end On, while two alone would
        // cancel out and prove nothing.
        world.Reader.toggleTorch();
        world.Reader.toggleTorch();
        CameraPlugin.Active!.ToggleTorch();
        Assert.Equal(TorchMode.Off, CameraPlugin.Active!.Torch);
    }

    [Fact]
    public void The_click_signal_lasts_until_the_end_of_its_frame()
    {
        using var world = new QrWorld(service.BaseAddress);
        // Single also fails the test when the scene has no such root object, or two of them.
        var button = world.Host.Engine.RootObjects.Single(o => o.Name == "QR Controls").GetComponent<QRButton>()!;
        button.Click();
        // Read before any step: Click raises the flag at once, and the step below must clear it.
        Assert.True(QRButton.clicked);
        world.Host.Step();
        Assert.False(QRButton.clicked);
    }
}
