namespace ArViewer.Runtime;

/// <summary>
/// Lays out the UI below the canvases: every active UI object's <see cref="UiTransform.ScreenRect"/>
/// from its parent's rectangle, its anchors and its offsets times the canvas scale; scroll lists
/// arrange their content first. Objects without a rectangle transform end the walk below them.
/// Main thread, from the UI system.
/// </summary>
internal static class UiLayout
{
    public static void Run(List<Canvas> canvases, int width, int height, UiFrame frame)
    {
        frame.Clear();
        foreach (var canvas in canvases)
        {
            canvas.SetScreen(width, height);
            Visit(canvas.SceneObject, canvas.ScreenRect, null, canvas.ScaleFactor, frame);
        }
    }

    private static void Visit(SceneObject obj, Rect area, Rect? clip, float scale, UiFrame frame)
    {
        // Indexed loops: this runs for every UI object every frame, and list interfaces box their enumerators.
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Graphic g) frame.Entries.Add(new UiEntry(g, area, clip, scale));
            else if (c is Button { TintedGraphic: { } target } b) frame.Tinting[target] = b;
        }

        var childClip = clip;
        if (obj.GetComponent<ScrollList>() is { IsActiveAndEnabled: true } list)
        {
            list.Arrange(area, scale);
            childClip = clip is { } outer ? Intersect(outer, area) : area;
        }

        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i).SceneObject;
            if (!o.ActiveInHierarchy || o.IsDestroyed || o.UiTransform is not { } rt) continue;
            rt.ScreenRect = rt.LayoutIn(area, scale);
            Visit(o, rt.ScreenRect, childClip, scale, frame);
        }
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    internal static bool Overlaps(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
}
