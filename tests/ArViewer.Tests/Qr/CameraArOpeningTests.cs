/*
 * Rebuilds the scan scene with SceneSettings.CameraAr set, shows the scanner a picture of a QR
 * code and follows the project until it is open. The asserts then cover what changes with a real
 * camera: the loader's type, the note to the user, the background picture, the tracker and the
 * diagnostics lines. The setting is static, so Dispose clears it for the tests that follow.
 */
using ArViewer.App;
using ArViewer.App.Catalogue;
using ArViewer.App.Model;
using ArViewer.App.Qr;
using ArViewer.Runtime;
using ArViewer.Vision;
using Xunit;

namespace ArViewer.Tests.Qr;

/// <summary>The scan screen when AR is seen through a real camera: no surfaces to find, the camera's picture behind.</summary>
public sealed class CameraArOpeningTests(QrService service) : IClassFixture<QrService>, IDisposable
{
    /// <summary>
    /// Created without starting, because the test replaces its scene with one built under the
    /// camera setting.
    /// </summary>
    private readonly QrWorld _world = new(service.BaseAddress, start: false);
    private readonly MarkerTracker _tracker = new(CameraIntrinsics.FromFieldOfView(60, 640, 480), worker: false);

    public void Dispose()
    {
        SceneSettings.CameraAr = null;
        _world.Dispose();
        _tracker.Dispose();
    }

    [Fact]
    public void A_plane_project_opens_in_front_of_the_camera_with_a_note_and_the_camera_s_picture_stands_behind_the_scene()
    {
        var picture = new RenderTexture(640, 480);
        // Has to be set before ScanScene.Build; the asserts at the end expect this very picture
        // and tracker in the built scene.
        SceneSettings.CameraAr = new CameraAr(picture, _tracker.Intrinsics, _tracker, () => new StillCameraSource(new byte[640 * 480 * 4], 640, 480));
        // ToList takes a snapshot, so destroying objects cannot disturb the enumeration.
        foreach (var root in _world.Host.Engine.RootObjects.ToList()) Component.Destroy(root);
        _world.Host.Step();
        var (p, screen) = ScanScene.Build(new ArScene.Parts());
        _world.Host.Step();
        var scanner = screen.e_qrController!;
        // Takes the place of a camera frame: the picture is made in the scanner's own width and
        // height.
        scanner.CameraTexture!.WriteFrame(Rgba(Screens.WithCode(service.BaseAddress + "/webar/h", scanner.PictureWidth, scanner.PictureHeight, 4)));
        // Waits for both signs, as a message may appear while the loading display is still up.
        _world.StepUntil(() => Messages(p).Count > 0 && !p.Loading.ActiveSelf, "the opening");

        Assert.Equal(ProjectTypes.Horizontal, Assert.Single(p.Catalogue.projectList).projectType);
        // The catalogue keeps the project's horizontal type; the loader alone uses None, with the
        // normal camera on and placement off.
        Assert.Equal(ARType.None, p.Loader.type);
        Assert.True(p.NormalCam.ActiveSelf);
        Assert.False(p.Placement.Enabled);
        Assert.Contains("EZ A KAMERA NEM TALÁL FELÜLETEKET: A MODELL ELŐTTE NYÍLIK MEG.", Messages(p));
        Assert.Same(picture, p.Rig.Camera.BackgroundTexture);
        Assert.Equal(0, p.Rig.Camera.BackgroundMask);
        Assert.Same(_tracker, p.Rig.TrackedImageManager.CameraTracker);
        // The diagnostics overlay speaks of the camera's pictures, not of the room's feature points.
        var lines = p.Rig.Device.DiagnosticsLines();
        Assert.Contains(lines, l => l.StartsWith("Camera pictures: ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("Feature points", StringComparison.Ordinal) || l.StartsWith("Pictures: ", StringComparison.Ordinal));
    }

    private static List<string> Messages(ArScene.Parts p) => p.PopUpParent.Transform.Children.Select(t => t.SceneObject.GetComponentInChildren<Label>()!.Text).ToList();

    private static byte[] Rgba(ScreenPicture picture) => picture.Rgba;
}
