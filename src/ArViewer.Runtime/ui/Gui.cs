using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// Immediate-mode controls for <c>OnGUI</c>. Rectangles are in screen points with the origin at
/// the TOP left, y down (the immediate-mode convention); they are drawn over the UI. A button
/// reports a click in the frame the pointer is released inside it after going down inside it.
/// Main thread, during the immediate-mode pass only. The state is the current engine's.
/// </summary>
public static class Gui
{
    private sealed class State
    {
        public UiDrawList? Overlay;
        public Vector2? PressedAt;
        public float FontSize = 22f;
        public Color ButtonColor = new(0.15f, 0.15f, 0.18f, 0.85f);
        public Color TextColor = Color.White;
        public bool Hidden;
    }

    private static State S => Engine.Current.Services.Get<State>();

    private static UiDrawList? _overlay { get => S.Overlay; set => S.Overlay = value; }

    private static Vector2? _pressedAt { get => S.PressedAt; set => S.PressedAt = value; }

    public static float FontSize { get => S.FontSize; set => S.FontSize = value; }

    public static Color ButtonColor { get => S.ButtonColor; set => S.ButtonColor = value; }

    public static Color TextColor { get => S.TextColor; set => S.TextColor = value; }

    /// <summary>While set, immediate-mode controls draw nothing and report no clicks (a screenshot of the view alone).</summary>
    public static bool Hidden { get => S.Hidden; set => S.Hidden = value; }

    internal static void BeginPass(UiDrawList overlay)
    {
        _overlay = overlay;
        var input = Engine.Current.Input;
        if (input.ButtonsPressed.Contains(MouseButton.Left)) _pressedAt = input.PointerPosition;
    }

    internal static void EndPass()
    {
        _overlay = null;
        if (Engine.Current.Input.ButtonsReleased.Contains(MouseButton.Left)) _pressedAt = null;
    }

    public static bool Button(Rect topLeftRect, string text)
    {
        if (Hidden) return false;
        var area = ToScreen(topLeftRect);
        Draw(new UiDrawCommand(UiDrawKind.Rect, area, ButtonColor));
        Draw(new UiDrawCommand(UiDrawKind.Text, area, TextColor, Text: text, FontSize: FontSize));
        var input = Engine.Current.Input;
        return input.ButtonsReleased.Contains(MouseButton.Left)
            && area.Contains(input.PointerPosition)
            && _pressedAt is { } p && area.Contains(p);
    }

    public static void Label(Rect topLeftRect, string text, TextAnchor alignment = TextAnchor.UpperLeft)
        => Draw(new UiDrawCommand(UiDrawKind.Text, ToScreen(topLeftRect), TextColor, Text: text, FontSize: FontSize, Alignment: alignment));

    public static void Box(Rect topLeftRect, Color color) => Draw(new UiDrawCommand(UiDrawKind.Rect, ToScreen(topLeftRect), color));

    /// <summary>A top-left rectangle as screen pixels with the origin at the bottom left.</summary>
    public static Rect ToScreen(Rect topLeft) => new(topLeft.X, Screen.Height - topLeft.Y - topLeft.Height, topLeft.Width, topLeft.Height);

    private static void Draw(UiDrawCommand c)
    {
        if (_overlay == null) throw new InvalidOperationException("immediate-mode controls work only during the immediate-mode pass");
        if (!Hidden) _overlay.Add(c);
    }
}
