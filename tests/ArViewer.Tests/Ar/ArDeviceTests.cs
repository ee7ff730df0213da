/*
 * Drives the simulated device by its keys and checks the outcome in its pose, in the overlay text
 * and in the room. A test presses a key on the headless host, steps frames while it is held, and
 * reads the result afterwards. LevelScene gives most tests a level start facing −Z; the marker
 * test places its own camera over the table. Overlay tests join the text commands of the
 * renderer's last overlay, so they need a step between a key press and the check.
 */
using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ar;

public class ArDeviceTests
{
    private static ArTestScene LevelScene()
    {
        var scene = new ArTestScene();
        // Level, looking along −Z, so walking directions are plain axes.
        scene.Device.SetPositionAndRotation(new Vector3(0, 1.4f, 1.2f), Quaternion.Identity);
        // The start pose is set along with the current one, since the R test expects the device to
        // return to exactly this position and direction.
        scene.Rig.Device.StartPose = new Pose(new Vector3(0, 1.4f, 1.2f), Quaternion.Identity);
        scene.Host.Step();
        return scene;
    }

    [Theory]
    [InlineData(Key.W, 0, 0, -1)]
    [InlineData(Key.S, 0, 0, 1)]
    [InlineData(Key.A, -1, 0, 0)]
    [InlineData(Key.D, 1, 0, 0)]
    [InlineData(Key.E, 0, 1, 0)]
    [InlineData(Key.Q, 0, -1, 0)]
    public void Keys_walk_the_device_at_its_speed(Key key, float x, float y, float z)
    {
        using var scene = LevelScene();
        var before = scene.Device.Position;
        scene.Host.PressKey(key);
        // Thirty steps count as half a second, hence the factor 0.5 below: at a speed of 1 the
        // device should have moved 0.5, give or take 0.03.
        scene.Host.Step(30);
        scene.Host.ReleaseKey(key);

        var moved = scene.Device.Position - before;
        Assert.Equal(new Vector3(x, y, z) * scene.Rig.Device.MoveSpeed * 0.5f, moved, new Vector3Comparer(0.03f));
    }

    [Theory]
    [InlineData(Key.Left, -1, 0)]
    [InlineData(Key.Right, 1, 0)]
    [InlineData(Key.Up, 0, 1)]
    [InlineData(Key.Down, 0, -1)]
    public void Arrow_keys_turn_the_view(Key key, int sideways, int upwards)
    {
        using var scene = LevelScene();
        scene.Host.PressKey(key);
        scene.Host.Step(20);

        var f = scene.Device.Forward;
        // Rounding to two decimals before taking the sign makes a tiny drift count as none: 0.004
        // becomes 0, while 0.3 still gives 1. The expected −1, 0 or 1 thus checks the turned axis
        // and also that the other one stayed still.
        Assert.Equal(sideways, MathF.Sign(MathF.Round(f.X, 2)));
        Assert.Equal(upwards, MathF.Sign(MathF.Round(f.Y, 2)));
        // A level right-hand axis means that turning the view did not roll it.
        Assert.Equal(0f, scene.Device.Right.Y, 3);
    }

    [Fact]
    public void R_puts_the_device_back_where_it_started()
    {
        using var scene = LevelScene();
        scene.Host.PressKey(Key.W);
        scene.Host.PressKey(Key.Left);
        scene.Host.Step(20);
        // The movement keys are let go before R, so they cannot carry the device off the start
        // pose in the frame that resets it.
        scene.Host.ReleaseKey(Key.W);
        scene.Host.ReleaseKey(Key.Left);
        scene.Host.PressKey(Key.R);
        scene.Host.Step();

        Assert.Equal(new Vector3(0, 1.4f, 1.2f), scene.Device.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(-Vector3.UnitZ, scene.Device.Forward, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void F1_shows_every_control_and_the_status_line_tells_the_tracking_state()
    {
        using var scene = LevelScene();
        scene.Host.Engine.Language = Language.English;
        scene.StartTracking();
        // A local function and not a stored string, because each call must read the overlay of the
        // latest frame.
        string Texts() => string.Join("\n", scene.Host.Renderer.LastOverlay.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text));
        Assert.Contains("AR Tracking", Texts());
        Assert.DoesNotContain("walk", Texts());

        scene.Host.PressKey(Key.F1);
        scene.Host.Step();
        Assert.All(ArDevice.Controls, c => { Assert.Contains(c.Keys, Texts()); Assert.Contains(c.Action, Texts()); });
        Assert.Contains("plane", Texts());

        // The key is released first so that the next PressKey is a new press, which closes the
        // list again.
        scene.Host.ReleaseKey(Key.F1);
        scene.Host.PressKey(Key.F1);
        scene.Host.Step();
        Assert.DoesNotContain("walk", Texts());
    }

    [Fact]
    public void F2_has_the_renderer_time_its_passes_while_it_shows_and_lists_what_each_pass_cost()
    {
        using var scene = LevelScene();
        var passes = new RenderPassTimes();
        scene.Host.Renderer.PassTimes = passes;
        scene.Host.Engine.Language = Language.English;
        scene.StartTracking();
        string Texts() => string.Join("\n", scene.Host.Renderer.LastOverlay.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text));
        scene.Host.Step(3);
        Assert.False(passes.Measuring);

        scene.Host.PressKey(Key.F2);
        scene.Host.Step();
        scene.Host.ReleaseKey(Key.F2);
        Assert.True(passes.Measuring);
        // A frame the renderer timed, as its passes would report it.
        passes.BeginFrame();
        passes.Add(RenderPass.Room, 0.5, 7.25);
        passes.Add(RenderPass.Ui, 0.25, 2);
        passes.EndFrame();
        scene.Host.Step();
        // Values show one decimal with halves rounded up, so 7.25 reads 7.3 and 0.25 reads 0.3.
        // Passes that got no time in the frame are still listed, as 0.0/0.0.
        Assert.Contains("Passes, CPU/GPU ms: room 0.5/7.3 · models 0.0/0.0 · UI 0.3/2.0 · scan 0.0/0.0 · swap 0.0/0.0", Texts());

        scene.Host.PressKey(Key.F2);
        scene.Host.Step();
        // Measuring is checked only after two more frame ends, so the test does not demand that it
        // stops at the key press itself.
        passes.EndFrame();
        passes.EndFrame();
        Assert.False(passes.Measuring);
        Assert.DoesNotContain("Passes", Texts());
    }

    [Fact]
    public void M_prints_the_open_marker_on_the_table_where_it_is_recognised()
    {
        using var scene = new ArTestScene();
        // Near enough over the table that the print, foreshortened, is large enough on screen.
        scene.Look(new Vector3(0.2f, 1.3f, 0f), new Vector3(0.1f, 0.75f, -0.4f));
        var picture = TestPictures.Blocks(11);
        scene.Rig.Device.MarkerSource = () => new PrintablePicture(picture, 0.15f, "lamp print");
        scene.StartTracking();
        // The library gets a separate 64-pixel picture made from the same number, 11, so
        // recognition has to match the content and not the texture object. The names differ too:
        // "lamp print" finds the picture in the room, "lamp" the reference image.
        scene.AddToLibrary(TestPictures.Blocks(11, size: 64), "lamp");

        scene.Host.PressKey(Key.M);
        scene.Host.Step();
        scene.Host.ReleaseKey(Key.M);
        scene.Host.Step(2);

        var printed = scene.Rig.Room.Room.FindPicture("lamp print")!;
        var table = scene.Rig.Room.Room.FindSurface("table")!;
        Assert.True(Polygon2D.Contains(table.Polygon, table.ToLocal(printed.Pose.Position)));
        // The print lies 2 mm above the table top at 0.75.
        Assert.Equal(0.752f, printed.Pose.Position.Y, 3);
        // A positive dot product means the print's forward axis points away from the device, so it
        // reads upright from where the user stands.
        Assert.True(Vector3.Dot(printed.Pose.Forward, printed.Pose.Position - scene.Device.Position) > 0, "the top edge faces away");
        var image = Assert.Single(scene.Images.Trackables);
        Assert.Equal("lamp", image.ReferenceImage.Name);
        Assert.Equal(TrackingState.Tracking, image.TrackingState);
    }
}
