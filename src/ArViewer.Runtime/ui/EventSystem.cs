using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>One UI element found by the hit test.</summary>
public readonly record struct RaycastResult(SceneObject SceneObject, Graphic Graphic, Vector2 ScreenPosition);

/// <summary>
/// The UI hit test of the running engine. <see cref="Current"/> exists while any canvas exists.
/// The hit test finds every active graphic marked as a raycast target whose rectangle (inside
/// the clip of any scroll list it lies in) contains the point, topmost (last drawn) first; a
/// fully transparent image still counts, which is how a raycast blocker works. Main thread,
/// in any phase: it lays the UI out before it looks, so changes made this frame count.
/// </summary>
public sealed class EventSystem
{
    private readonly UiSystem _ui;

    internal EventSystem(UiSystem ui) => _ui = ui;

    /// <summary>The current engine's event system; null while no canvas exists.</summary>
    public static EventSystem? Current => Engine.CurrentOrNull?.GetSystem<UiSystem>() is { HasCanvas: true } s ? s.Events : null;

    /// <summary>Pointer travel, in pixels, after which a press on a scroll list becomes a drag and no click.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The button that Enter presses (Tab and Shift+Tab move it); null when none has the focus.</summary>
    public Button? FocusedButton => _ui.Focused;

    /// <summary>Moves the keyboard focus to the next (1) or previous (−1) button on screen.</summary>
    public void MoveFocus(int step)
    {
        _ui.LayOut();
        _ui.MoveFocus(step);
    }

    public List<RaycastResult> RaycastAll(Vector2 screenPoint) => _ui.RaycastAll(screenPoint);

    /// <summary>A UI element is under the primary pointer (the mouse, or the first finger).</summary>
    public bool IsPointerOverUI() => RaycastAll(Engine.Current.Input.PointerPosition).Count > 0;

    /// <summary>A UI element is under the finger with <paramref name="fingerId"/>; false when that finger is not down.</summary>
    public bool IsFingerOverUI(int fingerId)
    {
        foreach (var t in Engine.Current.Input.Touches)
            if (t.FingerId == fingerId) return RaycastAll(t.Position).Count > 0;
        return false;
    }
}
