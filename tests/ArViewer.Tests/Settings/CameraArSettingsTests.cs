/*
 * Checks the settings that choose between room AR and camera AR, and the combinations that are
 * refused. Load uses one empty temporary folder for both directories and finds no environment
 * variables, so only a test's arguments and the defaults count.
 */
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using Xunit;

namespace ArViewer.Tests.Settings;

public sealed class CameraArSettingsTests : IDisposable
{
    private readonly TempFolder _work = new();

    public void Dispose() => _work.Dispose();

    private AppSettings Load(params string[] args) => AppSettings.Load(args, _work.Path, _work.Path, _ => null);

    [Fact]
    public void Camera_ar_takes_the_camera_and_its_field_of_view_and_the_room_stays_the_default()
    {
        var room = Load();
        var camera = Load("--ar", "camera", "--camera", "clip.mp4", "--camera-fov", "72");

        Assert.Equal(("room", false, 60f), (room.ar, room.CameraAr, room.cameraFov));
        Assert.Equal(("camera", true, 72f, "clip.mp4"), (camera.ar, camera.CameraAr, camera.cameraFov, camera.camera));
    }

    /// <summary>
    /// The rows cover a missing partner option, an unknown kind and a value just past its limit,
    /// 180 against 179. The calibration is refused because ar stays at room unless it is given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--ar", "camera" }, "ar: camera AR shows a real camera's picture; give --camera SOURCE too")]
    [InlineData(new[] { "--ar", "phone" }, "ar: 'phone' is not a kind of AR; give room or camera")]
    [InlineData(new[] { "--ar", "camera", "--camera", "c.mp4", "--camera-fov", "180" }, "camera-fov: 180 must be between 1 and 179 degrees")]
    [InlineData(new[] { "--camera-calibration", "cam.yml" }, "camera-calibration: a calibration is for --ar camera; give it too")]
    public void Camera_ar_settings_that_cannot_work_are_refused_with_what_to_give(string[] args, string message)
    {
        var e = Assert.Throws<SettingsException>(() => Load(args));

        // Compares the whole message, so the hint about what to give is pinned as well.
        Assert.Equal(message, e.Message);
    }
}
