using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// Fingers made from the mouse, since desktop touch APIs report nothing. The left button is finger 0
/// at the pointer; with Ctrl held a second finger mirrors it about the window centre, so one mouse
/// can pinch and twist (Ctrl, because Shift walks the device faster). A wheel step pinches: two fingers about the pointer move apart (away
/// from the user) or together within that frame, and end in the next frame without a step.
/// Positions are runtime screen pixels (origin bottom left). Main thread.
/// </summary>
internal sealed class PointerTouches
{
    /// <summary>Half the distance between the wheel's two fingers.</summary>
    public const float WheelSpread = 100f;

    /// <summary>How much one wheel step changes the distance between the fingers.</summary>
    public const float WheelStepFactor = 1.1f;

    /// <summary>The keys that bring the mirrored second finger; none of them walks or turns the device.</summary>
    public static readonly IReadOnlySet<Key> SecondFingerKeys = new HashSet<Key> { Key.LeftControl, Key.RightControl };

    public static bool SecondFingerHeld(IReadOnlySet<Key> keysDown) => keysDown.Overlaps(SecondFingerKeys);

    private readonly TouchTracker _tracker = new();
    private readonly Dictionary<int, Vector2> _fingers = new();
    private bool _mouseFingersDown;
    private (Vector2 A, Vector2 B)? _wheelFingers;

    public IReadOnlyList<Touch> Next(Vector2 pointer, bool leftDown, bool mirrorHeld, float wheel, Vector2 screenSize)
    {
        _fingers.Clear();
        if (leftDown)
        {
            _fingers[0] = pointer;
            if (mirrorHeld) _fingers[1] = screenSize - pointer;
        }

        // The wheel pinches only while no mouse finger is down or just lifted, so finger ids never clash.
        if (!leftDown && !_mouseFingersDown)
        {
            if (wheel != 0) return WheelPinch(pointer, wheel);
            if (_wheelFingers is { } last)
            {
                _wheelFingers = null;
                return [new Touch(0, last.A, Vector2.Zero, TouchPhase.Ended), new Touch(1, last.B, Vector2.Zero, TouchPhase.Ended)];
            }
        }
        else if (_wheelFingers is { } ended)
        {
            // A button press right after a wheel step: lift the wheel's fingers first.
            _wheelFingers = null;
            return [new Touch(0, ended.A, Vector2.Zero, TouchPhase.Ended), new Touch(1, ended.B, Vector2.Zero, TouchPhase.Ended)];
        }

        _mouseFingersDown = _fingers.Count > 0;
        return _tracker.Next(_fingers);
    }

    private IReadOnlyList<Touch> WheelPinch(Vector2 pointer, float wheel)
    {
        float before = WheelSpread, after = WheelSpread * MathF.Pow(WheelStepFactor, wheel);
        var axis = Vector2.UnitX;
        var a = pointer - axis * after;
        var b = pointer + axis * after;
        _wheelFingers = (a, b);
        return
        [
            new Touch(0, a, -axis * (after - before), TouchPhase.Moved),
            new Touch(1, b, axis * (after - before), TouchPhase.Moved),
        ];
    }
}
