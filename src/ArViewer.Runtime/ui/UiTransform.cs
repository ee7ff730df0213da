using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// The transform of a UI object: a rectangle placed in its parent's rectangle by anchors (its
/// minimum and maximum corners as fractions of the parent, 0..1), offsets of its corners from the
/// anchor points in canvas units, and a pivot. The pivot only says which point
/// <see cref="AnchoredPosition"/> and <see cref="SizeDelta"/> refer to; the rectangle itself is
/// anchors plus offsets. Local scale and rotation do not affect UI layout. Screen rectangles have
/// their origin at the bottom left. Main thread; laid out by the UI system.
/// </summary>
public sealed class UiTransform : Transform
{
    internal UiTransform(SceneObject owner) : base(owner) { }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the lower-left corner from the lower-left anchor point.</summary>
    public Vector2 OffsetMin { get; set; } = new(-50, -50);

    /// <summary>Offset of the upper-right corner from the upper-right anchor point.</summary>
    public Vector2 OffsetMax { get; set; } = new(50, 50);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size beyond the anchors' span: OffsetMax − OffsetMin.</summary>
    public Vector2 SizeDelta
    {
        get => OffsetMax - OffsetMin;
        set
        {
            var pivotPoint = AnchoredPosition;
            OffsetMin = pivotPoint - value * Pivot;
            OffsetMax = pivotPoint + value * (Vector2.One - Pivot);
        }
    }

    /// <summary>Position of the pivot relative to the anchors' reference point (interpolated by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get => OffsetMin + (OffsetMax - OffsetMin) * Pivot;
        set
        {
            var delta = value - AnchoredPosition;
            OffsetMin += delta;
            OffsetMax += delta;
        }
    }

    /// <summary>Sets the anchors to fill the parent exactly.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = Vector2.Zero;
        OffsetMax = Vector2.Zero;
    }

    /// <summary>The rectangle laid out within a parent rectangle (pixels), the offsets multiplied by the canvas scale.</summary>
    public Rect LayoutIn(Rect parent, float scale = 1f)
    {
        float xMin = parent.X + parent.Width * AnchorMin.X + OffsetMin.X * scale;
        float yMin = parent.Y + parent.Height * AnchorMin.Y + OffsetMin.Y * scale;
        float xMax = parent.X + parent.Width * AnchorMax.X + OffsetMax.X * scale;
        float yMax = parent.Y + parent.Height * AnchorMax.Y + OffsetMax.Y * scale;
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    /// <summary>The rectangle on screen, from the last UI layout (bottom-left origin, pixels).</summary>
    public Rect ScreenRect { get; internal set; }

    internal override void CopyFrom(Transform source)
    {
        base.CopyFrom(source);
        if (source is not UiTransform r) return;
        AnchorMin = r.AnchorMin; AnchorMax = r.AnchorMax; OffsetMin = r.OffsetMin; OffsetMax = r.OffsetMax; Pivot = r.Pivot;
        ScreenRect = r.ScreenRect;
    }
}
