/*
 * Checks the rotation and parenting maths of scene transforms against values worked out by hand.
 * The first test uses the Euler conversions alone; the others build scene objects inside a
 * headless host, set local or world values and read the derived ones back. Rotations are compared
 * by their effect or by a dot product, because different numbers can describe the same rotation.
 */
using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Runtime;

public class TransformTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 357, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(300, 10, 200)]
    [InlineData(10, 200, 5)]
    public void Euler_angles_read_back_as_set(float x, float y, float z)
    {
        var back = Euler.FromQuaternion(Euler.ToQuaternion(new Vector3(x, y, z)));
        // The dot product of two unit quaternions is 1 or -1 when they describe the same rotation,
        // hence the absolute value below.
        var again = Euler.ToQuaternion(back);
        // Angles may come back as another triple for the same rotation; the rotation must match.
        Assert.True(MathF.Abs(Quaternion.Dot(again, Euler.ToQuaternion(new Vector3(x, y, z)))) > 0.99999f);
        // With yaw alone the angle itself must survive: 357 comes back as 357, not as -3.
        if (x == 0 && z == 0) Assert.Equal(y, back.Y, 3);
    }

    [Fact]
    public void Yaw_turns_forward_about_up_and_steps_of_three_degrees_accumulate()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("model");
        for (int i = 0; i < 10; i++)
        {
            // Each step starts from the angle read back. The first one sets -3, which must read as
            // 357, and ten steps end at 360 - 30 = 330.
            float y = o.Transform.EulerAngles.Y;
            o.Transform.EulerAngles = new Vector3(0, y - 3, 0);
        }
        Assert.Equal(330f, o.Transform.EulerAngles.Y, 3);
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        var f = o.Transform.Forward;
        // Forward is -Z without rotation; 90 degrees about Y turns it to -X.
        Assert.Equal(-1f, f.X, 4);
        Assert.Equal(0f, f.Z, 4);
    }

    [Fact]
    public void World_pose_composes_through_parents_and_survives_reparenting()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, -1);
        // Scaled by 2 the child's offset is (0, 0, -2), turned by 90 degrees it is (-2, 0, 0), and
        // the parent's (1, 0, 0) makes it (-1, 0, 0).
        AssertClose(new Vector3(-1, 0, 0), child.Transform.Position);

        child.Transform.SetParent(null, worldPositionStays: true);
        AssertClose(new Vector3(-1, 0, 0), child.Transform.Position);
        // Without a parent the child must carry the doubled size itself.
        Assert.Equal(2f, child.Transform.LocalScale.X, 4);

        child.Transform.Position = new Vector3(5, 5, 5);
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertClose(new Vector3(5, 5, 5), child.Transform.Position);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_and_world_rotate_turns_about_world_axes()
    {
        using var host = new HeadlessHost();
        var light = new SceneObject("sun");
        light.Transform.Position = new Vector3(2, 3, 4);
        light.Transform.LookAt(Vector3.Zero);
        AssertClose(Vector3.Normalize(-light.Transform.Position), light.Transform.Forward);

        var parent = new SceneObject("tilted");
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        var child = new SceneObject("child", parent);
        var before = child.Transform.Forward;
        child.Transform.Rotate(Vector3.UnitY, 90, Space.World);
        // The turn is applied after the old orientation, about the world's Y. A turn about the
        // child's own tilted Y would give another direction.
        AssertClose(Vector3.Transform(before, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)), child.Transform.Forward);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
