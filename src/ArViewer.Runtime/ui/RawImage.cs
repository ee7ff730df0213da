namespace ArViewer.Runtime;

/// <summary>A texture (a camera feed, a render texture) drawn over the rectangle; <see cref="UvRect"/> picks the part shown. Main thread.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, 0..1, v from the top.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Shows the middle of that part at the rectangle's shape, cutting off the rest, instead of stretching it.</summary>
    public bool CropToFill { get; set; }

    internal override void Draw(UiDrawList overlay, Rect area, Rect? clip, Color tint, float scale)
    {
        var color = Multiply(Color, tint);
        if (color.A <= 0) return;
        overlay.Add(Texture == null
            ? new UiDrawCommand(UiDrawKind.Rect, area, color, Clip: clip)
            : new UiDrawCommand(UiDrawKind.Texture, area, color, Texture, Clip: clip, Uv: CropToFill ? Cropped(Texture, area) : UvRect));
    }

    private Rect Cropped(Texture texture, Rect area)
    {
        var uv = UvRect;
        float shown = texture.Width * uv.Width / (texture.Height * uv.Height), wanted = area.Width / area.Height;
        if (!(shown > 0) || !(wanted > 0) || float.IsInfinity(shown) || float.IsInfinity(wanted)) return uv;
        if (shown > wanted)
        {
            float w = uv.Width * wanted / shown;
            return uv with { X = uv.X + (uv.Width - w) / 2, Width = w };
        }
        float h = uv.Height * shown / wanted;
        return uv with { Y = uv.Y + (uv.Height - h) / 2, Height = h };
    }
}
