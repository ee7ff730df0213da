namespace ArViewer.Runtime;

// Keyboard reach: Tab and Shift+Tab move the focus among the buttons on screen, Enter presses
// the focused one. Only the topmost canvas that shows buttons takes part, so a sheet or dialog
// over the app keeps the focus to itself. Early update (keys) and the overlay pass (the ring).
internal sealed partial class UiSystem
{
    private Button? _focused;

    public static readonly Color FocusColor = new(1f, 0.8f, 0.2f, 1f);

    /// <summary>The button that Enter presses; null when none has the focus.</summary>
    public Button? Focused => _focused is { IsActiveAndEnabled: true, Interactable: true } f && Focusable().Contains(f) ? f : null;

    private void HandleKeys(InputState input)
    {
        if (input.KeysPressed.Contains(Key.Tab))
        {
            bool back = input.KeysDown.Contains(Key.LeftShift) || input.KeysDown.Contains(Key.RightShift);
            MoveFocus(back ? -1 : 1);
        }
        if (input.KeysPressed.Contains(Key.Enter) && Focused is { } b) b.Click();
    }

    internal void MoveFocus(int step)
    {
        var buttons = Focusable();
        if (buttons.Count == 0) { _focused = null; return; }
        int at = _focused == null ? -1 : buttons.IndexOf(_focused);
        at = at < 0 ? (step > 0 ? 0 : buttons.Count - 1) : ((at + step) % buttons.Count + buttons.Count) % buttons.Count;
        _focused = buttons[at];
    }

    // Buttons in drawing order whose graphic shows on screen, on the topmost canvas that has any.
    private List<Button> Focusable()
    {
        var screen = new Rect(0, 0, Engine.Current.Platform.Renderer.Width, Engine.Current.Platform.Renderer.Height);
        var byCanvas = new List<(Canvas Canvas, Button Button)>();
        foreach (var e in _frame.Entries)
        {
            if (!_frame.Tinting.TryGetValue(e.Graphic, out var b) || !b.Interactable || !b.IsActiveAndEnabled) continue;
            var visible = e.Clip is { } c ? UiLayout.Intersect(c, e.Area) : e.Area;
            if (visible.Width < 4 || visible.Height < 4 || !UiLayout.Overlaps(visible, screen)) continue;
            if (byCanvas.Exists(x => x.Button == b)) continue;
            byCanvas.Add((RootOf(b), b));
        }
        if (byCanvas.Count == 0) return [];
        var top = byCanvas[^1].Canvas;
        return byCanvas.Where(x => x.Canvas == top).Select(x => x.Button).ToList();
    }

    private Canvas RootOf(Component c)
    {
        Canvas? found = null;
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } k) found = k;
        return found!;
    }

    private void DrawFocus(UiDrawList overlay)
    {
        if (Focused is not { } b || b.SceneObject.UiTransform is not { } rt) return;
        var r = rt.ScreenRect;
        float w = MathF.Max(2, MathF.Round(3 * (RootOf(b).ScaleFactor)));
        overlay.Add(new UiDrawCommand(UiDrawKind.Rect, new Rect(r.X - w, r.Y - w, r.Width + 2 * w, w), FocusColor));
        overlay.Add(new UiDrawCommand(UiDrawKind.Rect, new Rect(r.X - w, r.YMax, r.Width + 2 * w, w), FocusColor));
        overlay.Add(new UiDrawCommand(UiDrawKind.Rect, new Rect(r.X - w, r.Y, w, r.Height), FocusColor));
        overlay.Add(new UiDrawCommand(UiDrawKind.Rect, new Rect(r.XMax, r.Y, w, r.Height), FocusColor));
    }
}
