namespace ArViewer.Runtime;

/// <summary>A texture (a camera feed, a render texture) drawn over the rectangle; <see cref="UvRect"/> picks the part shown. Main thread.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, 0..1, v from the top.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Draw(UiDrawList overlay, Rect area, Rect? clip, Color tint, float scale)
    {
        var color = Multiply(Color, tint);
        if (color.A <= 0) return;
        overlay.Add(Texture == null
            ? new UiDrawCommand(UiDrawKind.Rect, area, color, Clip: clip)
            : new UiDrawCommand(UiDrawKind.Texture, area, color, Texture, Clip: clip, Uv: UvRect));
    }
}
