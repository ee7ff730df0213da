/*
 * Exercises the camera-side MoveObject and the two-finger RotateWithFingers by feeding finger
 * positions to a HeadlessHost and stepping it frame by frame. A gesture is a series of FingerDown
 * calls with the same finger id, each followed by Step, because the components see a movement only
 * as a change between frames. ViewerScene builds the scene for the framing, pinch, swipe and reset
 * tests, while the twist test sets up its own host and object.
 */
using System.Numerics;
using ArViewer.App.Placement;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Placement;

public class GestureTests
{
    /// <summary>
    /// Results run from 0 up to 360 and not from −180 to 180, so straight down is 270. Two
    /// coinciding points have no direction and give 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, -1, 270)]
    [InlineData(0, 0, -1, 0, 180)]
    [InlineData(3, 4, 3, 4, 0)]
    [InlineData(0, 0, 1, 1, 45)]
    [InlineData(0, 0, 1, -1, 315)]
    [InlineData(10, 10, 10, 30, 90)]
    public void Angle_is_the_counter_clockwise_direction_from_the_x_axis(float x1, float y1, float x2, float y2, float expected)
        => Assert.Equal(expected, RotateWithFingers.Angle(new Vector2(x1, y1), new Vector2(x2, y2)), 3);

    /// <summary>
    /// The caller owns the returned host and must dispose it, which is why each test binds it to a
    /// using variable.
    /// </summary>
    private static (HeadlessHost host, MoveObject move, Camera cam, SceneObject model) ViewerScene(bool withCube = true)
    {
        var host = new HeadlessHost();
        var model = new SceneObject("parent");
        if (withCube)
        {
            var cube = new SceneObject("cube", model);
            // Two opposite corners are enough to give the mesh bounds of size 2, the figure the
            // framing distance is computed from.
            var mesh = new Mesh { Vertices = [new(-1, -1, -1), new(1, 1, 1)] };
            mesh.Triangles = [0, 1, 1];
            cube.AddComponent<MeshRenderer>().Mesh = mesh;
        }
        var camObj = new SceneObject("camera");
        var cam = camObj.AddComponent<Camera>();
        var move = camObj.AddComponent<MoveObject>();
        move.model = model;
        // The model is assigned before this first frame, so the camera has already been framed
        // when the scene is returned.
        host.Step();
        return (host, move, cam, model);
    }

    [Fact]
    public void Framing_puts_the_camera_back_along_its_view_from_the_model_centre()
    {
        var (host, move, cam, _) = ViewerScene();
        using var _h = host;
        Assert.True(move.placed);
        // size 2, fov 60: distance = 1 + 2.5 * 2 / (2 tan 30°)
        float expected = 1 + 2.5f * 2 / (2 * MathF.Tan(30 * MathF.PI / 180));
        // With these numbers the distance is 1 + 5 / 1.1547, about 5.33.
        Assert.Equal(expected, cam.Transform.Position.Z, 3);
        Assert.Equal(0, cam.Transform.Position.X, 4);
    }

    [Fact]
    public void Framing_an_empty_model_moves_the_camera_to_the_origin()
    {
        var (host, move, cam, _) = ViewerScene(withCube: false);
        using var _h = host;
        cam.Transform.Position = new Vector3(3, 3, 3);
        // Switching the component off and on makes it frame again, this time with no renderer to
        // measure.
        move.Enabled = false;
        move.Enabled = true;
        Assert.Equal(Vector3.Zero, cam.Transform.Position);
    }

    /// <summary>
    /// The fingers start 340 px apart and each pixel of change is worth 0.1 degree from the initial
    /// 60. Spreading by 400 would give 20 and stops at 30; closing by 330 would give 93 and stops
    /// at 90.
    /// </summary>
    [Theory]
    [InlineData(50, 55)]     // apart by 50 px: narrower by 5 degrees
    [InlineData(-50, 65)]    // together: wider
    [InlineData(400, 30)]    // never below the minimum
    [InlineData(-330, 90)]   // never above the maximum
    public void Pinch_changes_the_field_of_view_within_bounds(float apart, float expectedFov)
    {
        var (host, _, cam, _) = ViewerScene();
        using var _h = host;
        host.FingerDown(new Vector2(100, 400), 0);
        host.FingerDown(new Vector2(440, 400), 1);
        host.Step();
        host.FingerDown(new Vector2(100 - apart / 2, 400), 0);
        host.FingerDown(new Vector2(440 + apart / 2, 400), 1);
        host.Step();
        Assert.Equal(expectedFov, cam.FieldOfView, 3);
    }

    /// <summary>
    /// The first frame only sets the finger down, so two moving frames remain: 2 × 3 = 6 degrees,
    /// or 360 − 6 = 354 to the left.
    /// </summary>
    [Theory]
    [InlineData(40, 6)]        // right, any speed: 3 degrees per moving frame
    [InlineData(0.5f, 6)]
    [InlineData(-40, 354)]
    [InlineData(0.02f, 0)]     // not above the dead zone
    public void One_finger_swipe_turns_the_model_three_degrees_per_frame(float dx, float expectedY)
    {
        var (host, _, _, model) = ViewerScene();
        using var _h = host;
        // Near x = 1 the float steps are fine enough to keep 0.02 below the dead zone.
        host.FingerDown(new Vector2(1, 100));
        host.Step();
        host.FingerDown(new Vector2(1 + dx, 100));
        host.Step();
        host.FingerDown(new Vector2(1 + 2 * dx, 100));
        host.Step();
        Assert.Equal(expectedY, model.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Disabling_the_viewer_undoes_turns_and_moves()
    {
        var (host, move, _, model) = ViewerScene();
        using var _h = host;
        model.Transform.Position = new Vector3(4, 0, 0);
        model.Transform.EulerAngles = new Vector3(0, 45, 0);
        move.Enabled = false;
        Assert.Equal(Vector3.Zero, model.Transform.Position);
        Assert.Equal(0, model.Transform.EulerAngles.Y, 3);
        Assert.False(move.placed);
    }

    [Fact]
    public void Twist_turns_with_gain_and_keeps_turning_while_fingers_rest()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("model");
        var twist = o.AddComponent<RotateWithFingers>();
        host.FingerDown(new Vector2(100, 100), 0);
        host.FingerDown(new Vector2(200, 100), 1);
        host.Step();
        // Finger 1 moves up: the line turns counter-clockwise on screen.
        host.FingerDown(new Vector2(200, 110), 1);
        host.Step();
        // The expected turn runs from the line at 110 to the line a further 10 px on, at 120:
        // 11.310 − 5.711 = 5.599 degrees, which the gain of π/2 makes about 8.795.
        float lineTurn = RotateWithFingers.Angle(new(100, 100), new(200, 120)) - RotateWithFingers.Angle(new(100, 100), new(200, 110));
        Assert.Equal(lineTurn * MathF.PI / 2, twist.turnAngleDelta, 3);
        float afterTwist = o.Transform.EulerAngles.Y;
        host.Step(2);
        // DeltaAngle keeps the difference right if the angle wraps past 360, and halving it gives
        // the turn of one of the two frames.
        float perFrame = RotateWithFingers.DeltaAngle(afterTwist, o.Transform.EulerAngles.Y) / 2;
        Assert.Equal(twist.turnAngleDelta, perFrame, 2);
        host.AllFingersUp();
        // One frame passes before the resting angle is read, so that the lifted fingers have been
        // processed.
        host.Step();
        float resting = o.Transform.EulerAngles.Y;
        host.Step();
        Assert.Equal(resting, o.Transform.EulerAngles.Y, 4);
    }
}
