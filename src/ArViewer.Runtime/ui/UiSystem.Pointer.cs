/*
 * Turns the left button and the wheel into button clicks and list scrolling. HandlePointer runs
 * once per update: Press records the button and the list under the pointer, Hold follows the
 * movement and may turn the press into a drag, and Release clicks or not. The fields carry one
 * gesture between updates, and ResetPointer ends it.
 */
using System.Numerics;

namespace ArViewer.Runtime;

// The primary pointer over the UI: presses, clicks, list drags and the wheel. Early update only.
internal sealed partial class UiSystem
{
    private Button? _pressed;
    private ScrollList? _dragList;
    private Vector2 _pressAt;
    private bool _held;
    private bool _dragging;

    private void HandlePointer(InputState input)
    {
        var p = input.PointerPosition;
        bool pressedNow = input.ButtonsPressed.Contains(MouseButton.Left);
        if (input.Wheel != 0 && Above<ScrollList>(Top(p)) is { } wheelList) wheelList.ScrollBy(-input.Wheel * wheelList.WheelStep);
        if (pressedNow) Press(p);
        else if (_held && input.ButtonsDown.Contains(MouseButton.Left)) Hold(p, input.PointerDelta);
        // Tested apart from the press, so a press and release within one update still click.
        if (input.ButtonsReleased.Contains(MouseButton.Left)) Release(p);
    }

    private void Press(Vector2 p)
    {
        ResetPointer();
        var top = Top(p);
        _held = true;
        _pressAt = p;
        _pressed = Above<Button>(top);
        _dragList = Above<ScrollList>(top);
        if (_pressed != null) _pressed.IsPressed = true;
    }

    private void Hold(Vector2 p, Vector2 delta)
    {
        if (_dragList != null)
        {
            if (!_dragging && Vector2.Distance(p, _pressAt) > Events.DragThreshold)
            {
                // A drag takes the gesture: the pressed button will not click.
                _dragging = true;
                if (_pressed != null) _pressed.IsPressed = false;
                _pressed = null;
            }
            // The movement is in screen pixels and the list in canvas units: 30 pixels at scale
            // 1.5 scroll by 20.
            if (_dragging) _dragList.ScrollBy(delta.Y / _dragList.Scale);
        }
        // Sliding off only lifts the button's look; _pressed stays, so sliding back and releasing
        // there still clicks.
        if (_pressed != null) _pressed.IsPressed = Above<Button>(Top(p)) == _pressed;
    }

    private void Release(Vector2 p)
    {
        var pressed = _pressed;
        bool click = pressed != null && !_dragging && Above<Button>(Top(p)) == pressed;
        // Clears the gesture before the click, so listeners run with no press left over.
        ResetPointer();
        if (click) pressed!.Click();
    }

    private void ResetPointer()
    {
        if (_pressed != null) _pressed.IsPressed = false;
        _pressed = null;
        _dragList = null;
        _held = false;
        _dragging = false;
    }

    private SceneObject? Top(Vector2 p)
    {
        var hits = RaycastAll(p, layOut: false);
        return hits.Count > 0 ? hits[0].SceneObject : null;
    }

    /// <summary>The nearest enabled <typeparamref name="T"/> on the object or above it.</summary>
    private static T? Above<T>(SceneObject? o) where T : Component
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { IsActiveAndEnabled: true } c) return c;
        return null;
    }
}
