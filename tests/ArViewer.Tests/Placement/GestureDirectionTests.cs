using System.Numerics;
using ArViewer.App.Placement;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Placement;

/// <summary>
/// Gestures as the user sees them: a marked point of the model is projected to the screen before
/// and after the gesture, and it must move the way the fingers did.
/// </summary>
public class GestureDirectionTests
{
    private static SceneObject Cube(SceneObject parent)
    {
        var cube = new SceneObject("cube", parent);
        var mesh = new Mesh { Vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f)], Triangles = [0, 1, 1] };
        cube.AddComponent<MeshRenderer>().Mesh = mesh;
        return cube;
    }

    [Theory]
    [InlineData(0, 0, 30)]      // camera looking along −Z, swipe right
    [InlineData(0, 0, -30)]     // swipe left
    [InlineData(0, -90, 30)]    // camera looking along +X
    [InlineData(-15, 140, -30)] // looking down a little, from behind and to the side
    public void A_swipe_carries_the_face_under_the_finger_along_with_it(float pitch, float yaw, float dx)
    {
        using var host = new HeadlessHost();
        var model = new SceneObject("parent");
        var cube = Cube(model);
        var camObj = new SceneObject("camera");
        camObj.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        var cam = camObj.AddComponent<Camera>();
        camObj.AddComponent<MoveObject>().model = model;
        host.Step();
        // The face the camera looks at, marked by a point at its centre.
        var face = new SceneObject("front face", cube);
        var towardCamera = -camObj.Transform.Forward;
        face.Transform.Position = Vector3.Normalize(new Vector3(towardCamera.X, 0, towardCamera.Z)) * 0.5f;
        float before = cam.WorldToScreenPoint(face.Transform.Position).X;

        host.FingerDown(new Vector2(270, 480));
        host.Step();
        for (int i = 1; i <= 5; i++)
        {
            host.FingerDown(new Vector2(270 + dx * i / 5, 480));
            host.Step();
        }

        float after = cam.WorldToScreenPoint(face.Transform.Position).X;
        Assert.True(MathF.Sign(after - before) == MathF.Sign(dx), $"finger moved {dx} px, the face moved {after - before} px");
        Assert.Equal(15f, MathF.Abs(RotateWithFingers.DeltaAngle(0, model.Transform.EulerAngles.Y)), 2);
    }

    [Theory]
    [InlineData(20, 0)]    // the right finger moves up: anticlockwise on screen
    [InlineData(-20, 0)]   // down: clockwise
    [InlineData(20, 90)]   // seen from the side
    [InlineData(-20, 225)]
    public void A_twist_turns_the_model_on_screen_the_way_the_fingers_turn(float rise, float aroundDegrees)
    {
        using var host = new HeadlessHost();
        var stand = new SceneObject("stand");
        stand.AddComponent<RotateWithFingers>();
        var marked = new SceneObject("marked corner", stand);
        Cube(stand);
        marked.Transform.Position = new Vector3(0.5f, 0.5f, 0);
        // As a phone looks at a model on the floor: from above and in front, 1.5 m away.
        float a = aroundDegrees * MathF.PI / 180;
        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(MathF.Sin(a), 1.2f, MathF.Cos(a)) * 1.5f;
        camObj.Transform.LookAt(Vector3.Zero);
        var cam = camObj.AddComponent<Camera>();
        float ScreenAngle()
        {
            var c = cam.WorldToScreenPoint(stand.Transform.Position);
            var m = cam.WorldToScreenPoint(marked.Transform.Position);
            return MathF.Atan2(m.Y - c.Y, m.X - c.X) * 180 / MathF.PI;
        }

        host.FingerDown(new Vector2(170, 480), 0);
        host.FingerDown(new Vector2(370, 480), 1);
        host.Step();
        float before = ScreenAngle();
        host.FingerDown(new Vector2(370, 480 + rise), 1);
        host.Step();
        host.AllFingersUp();
        host.Step();

        float turned = RotateWithFingers.DeltaAngle(before, ScreenAngle());
        Assert.True(MathF.Sign(turned) == MathF.Sign(rise), $"fingers turned {(rise > 0 ? "anticlockwise" : "clockwise")}, the model turned {turned} degrees on screen");
    }
}
