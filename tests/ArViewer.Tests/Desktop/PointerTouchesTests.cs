/*
 * Feeds PointerTouches one mouse state per call and checks the fingers it reports for that frame.
 * Each call to Next passes the pointer position, the button, the mirror modifier, the wheel step
 * and the screen size. The object remembers the fingers of the previous call, so phases and deltas
 * depend on the order of calls and each test starts with a new instance. No host or window is
 * needed.
 */
using System.Numerics;
using ArViewer.Desktop;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Desktop;

/// <summary>Fingers from one mouse.</summary>
public sealed class PointerTouchesTests
{
    /// <summary>
    /// The centre is (270, 480), the point about which the second finger is mirrored.
    /// </summary>
    private static readonly Vector2 Screen = new(540, 960);

    /// <summary>
    /// Follows one press from Began to Ended, with no touches before or after. Every call is one
    /// frame, so reordering them changes the expected phases.
    /// </summary>
    [Fact]
    public void The_left_button_is_one_finger_through_its_phases()
    {
        var t = new PointerTouches();
        Assert.Empty(t.Next(new(10, 10), false, false, 0, Screen));
        Assert.Equal([new Touch(0, new(10, 10), Vector2.Zero, TouchPhase.Began)], t.Next(new(10, 10), true, false, 0, Screen));
        Assert.Equal([new Touch(0, new(15, 12), new(5, 2), TouchPhase.Moved)], t.Next(new(15, 12), true, false, 0, Screen));
        Assert.Equal([new Touch(0, new(15, 12), Vector2.Zero, TouchPhase.Stationary)], t.Next(new(15, 12), true, false, 0, Screen));
        // The finger lifts where it was last held, (15, 12), with no delta, although the pointer
        // has already jumped to (30, 30) in the release frame.
        Assert.Equal([new Touch(0, new(15, 12), Vector2.Zero, TouchPhase.Ended)], t.Next(new(30, 30), false, false, 0, Screen));
        Assert.Empty(t.Next(new(30, 30), false, false, 0, Screen));
    }

    [Fact]
    public void With_a_modifier_a_second_finger_mirrors_the_first_about_the_centre()
    {
        var t = new PointerTouches();
        var touches = t.Next(new(100, 200), true, true, 0, Screen);
        Assert.Equal(2, touches.Count);
        // The mirror is the screen size minus the pointer: 540 - 100 = 440 and 960 - 200 = 760.
        Assert.Equal(new Vector2(440, 760), touches[1].Position);
        // Moving the mouse moves the mirror the other way: a pinch and twist about the centre.
        touches = t.Next(new(110, 200), true, true, 0, Screen);
        Assert.Equal(new Vector2(-10, 0), touches[1].DeltaPosition);
        Assert.Equal((Screen / 2 - touches[0].Position).Length(), (touches[1].Position - Screen / 2).Length(), 3);
    }

    /// <summary>
    /// The sign of the wheel step decides the direction: positive spreads the fingers and negative
    /// closes them. No button is held in these cases.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(-1f, false)]
    [InlineData(2f, true)]
    public void A_wheel_step_pinches_about_the_pointer_for_that_frame(float wheel, bool apart)
    {
        var t = new PointerTouches();
        var pointer = new Vector2(300, 400);
        var touches = t.Next(pointer, false, false, wheel, Screen);
        Assert.Equal(2, touches.Count);
        Assert.All(touches, x => Assert.Equal(TouchPhase.Moved, x.Phase));
        Assert.Equal(pointer, (touches[0].Position + touches[1].Position) / 2);
        // Subtracting each delta gives the positions before the step, so one frame is enough to
        // measure the pinch ratio.
        float before = Vector2.Distance(touches[0].Position - touches[0].DeltaPosition, touches[1].Position - touches[1].DeltaPosition);
        float after = Vector2.Distance(touches[0].Position, touches[1].Position);
        // The factor is raised to the wheel value, so two steps in one frame multiply twice and a
        // step of -1 gives the reciprocal.
        Assert.Equal(MathF.Pow(PointerTouches.WheelStepFactor, wheel), after / before, 4);
        Assert.Equal(apart, after > before);
        // The next frame without a step lifts both fingers where they were.
        var ended = t.Next(pointer, false, false, 0, Screen);
        Assert.Equal(touches.Select(x => (x.FingerId, x.Position, TouchPhase.Ended)), ended.Select(x => (x.FingerId, x.Position, x.Phase)));
        Assert.Empty(t.Next(pointer, false, false, 0, Screen));
    }

    /// <summary>
    /// The wheel is ignored while the button finger exists, including the frame in which it ends.
    /// Only the frame after that may start the two pinch fingers.
    /// </summary>
    [Fact]
    public void The_wheel_does_not_pinch_while_the_button_finger_is_down_or_lifting()
    {
        var t = new PointerTouches();
        t.Next(new(10, 10), true, false, 0, Screen);
        Assert.Single(t.Next(new(10, 10), true, false, 1, Screen));
        var lifted = t.Next(new(10, 10), false, false, 1, Screen);
        Assert.Equal(TouchPhase.Ended, Assert.Single(lifted).Phase);
        Assert.Equal(2, t.Next(new(10, 10), false, false, 1, Screen).Count);
    }

    /// <summary>
    /// Shift is a walking key and leaves one finger, while Control adds the mirrored one. The last
    /// assertion keeps the two key sets disjoint, so a key added to either must not be in the
    /// other.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.LeftShift }, 1)]          // walking fast while tapping: still one finger
    [InlineData(new[] { Key.W, Key.RightShift }, 1)]
    [InlineData(new[] { Key.LeftControl }, 2)]
    [InlineData(new[] { Key.RightControl, Key.W }, 2)]
    public void Only_a_key_that_walking_does_not_use_brings_the_second_finger(Key[] held, int fingers)
    {
        var t = new PointerTouches();
        bool mirror = PointerTouches.SecondFingerHeld(new HashSet<Key>(held));
        Assert.Equal(fingers, t.Next(new(100, 200), true, mirror, 0, Screen).Count);
        Assert.Empty(PointerTouches.SecondFingerKeys.Intersect(ArDevice.DeviceKeys));
    }
}
