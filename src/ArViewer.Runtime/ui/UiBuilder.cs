using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// Small builders for phone-style UI in code: rectangles placed by anchors and offsets, text,
/// and buttons with an icon and a caption. Units are canvas units (a 540 × 960 reference).
/// Main thread, while building a scene or a panel.
/// </summary>
public static class UiBuilder
{
    public static readonly Color PanelColor = new(0.08f, 0.09f, 0.12f, 0.82f);
    public static readonly Color ButtonColor = new(0.05f, 0.55f, 0.62f, 1f);
    public static readonly Color QuietButtonColor = new(1f, 1f, 1f, 0.14f);
    public static readonly Color TextColor = new(0.96f, 0.97f, 0.98f);
    public static readonly Color MutedText = new(0.72f, 0.75f, 0.8f);

    /// <summary>A UI object placed by anchors and corner offsets.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var o = SceneObject.CreateUI(name, parent);
        var r = o.UiTransform!;
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.OffsetMin = offsetMin;
        r.OffsetMax = offsetMax;
        return o;
    }

    /// <summary>A UI object filling its parent, inset by <paramref name="inset"/>.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float inset = 0) =>
        Rect(parent, name, Vector2.Zero, Vector2.One, new Vector2(inset), new Vector2(-inset));

    /// <summary>A band across the parent's width at <paramref name="top"/> from its top edge.</summary>
    public static SceneObject TopBand(SceneObject parent, string name, float top, float height, float margin = 0) =>
        Rect(parent, name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(margin, -top - height), new Vector2(-margin, -top));

    /// <summary>A band across the parent's width at <paramref name="bottom"/> from its bottom edge.</summary>
    public static SceneObject BottomBand(SceneObject parent, string name, float bottom, float height, float margin = 0) =>
        Rect(parent, name, new Vector2(0, 0), new Vector2(1, 0), new Vector2(margin, bottom), new Vector2(-margin, bottom + height));

    public static Image Background(SceneObject o, Color color, bool blocksTaps = true)
    {
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = blocksTaps;
        return image;
    }

    /// <summary>A text label filling <paramref name="o"/>; taps go through it.</summary>
    public static Label Text(SceneObject o, string text, float size, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null, bool wrap = false)
    {
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = color ?? TextColor;
        label.RaycastTarget = false;
        label.Wrap = wrap;
        return label;
    }

    /// <summary>
    /// A button on <paramref name="o"/>: a coloured face, an icon at its left (or alone in its
    /// middle when there is no caption) and a caption.
    /// </summary>
    public static Button Button(SceneObject o, IconKind? icon, string caption, Color? face = null, float fontSize = 22)
    {
        Background(o, face ?? ButtonColor);
        var button = o.AddComponent<Button>();
        bool iconOnly = caption.Length == 0;
        if (icon is { } kind)
        {
            var holder = iconOnly
                ? Rect(o, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-16, -16), new Vector2(16, 16))
                : Rect(o, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, -14), new Vector2(42, 14));
            var image = holder.AddComponent<Image>();
            image.Texture = Icons.Get(kind);
            image.Color = TextColor;
            image.RaycastTarget = false;
        }
        if (!iconOnly)
        {
            var textObject = Rect(o, "Caption", Vector2.Zero, Vector2.One, new Vector2(icon == null ? 12 : 52, 0), new Vector2(-10, 0));
            Text(textObject, caption, fontSize, icon == null ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft);
        }
        return button;
    }
}
