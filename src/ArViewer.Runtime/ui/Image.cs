namespace ArViewer.Runtime;

/// <summary>A filled rectangle, or a texture stretched over the rectangle and tinted by <see cref="Graphic.Color"/>. Main thread.</summary>
public sealed class Image : Graphic
{
    public Texture? Texture { get; set; }

    internal override void Draw(UiDrawList overlay, Rect area, Rect? clip, Color tint, float scale)
    {
        var color = Multiply(Color, tint);
        if (color.A <= 0) return;
        overlay.Add(Texture == null
            ? new UiDrawCommand(UiDrawKind.Rect, area, color, Clip: clip)
            : new UiDrawCommand(UiDrawKind.Texture, area, color, Texture, Clip: clip));
    }
}
