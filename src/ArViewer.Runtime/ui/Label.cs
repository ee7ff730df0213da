namespace ArViewer.Runtime;

/// <summary>A text label in its rectangle. <see cref="FontSize"/> is in canvas units, scaled with the canvas. Main thread.</summary>
public sealed class Label : Graphic
{
    public Label() => Color = Color.Black;

    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 24f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Breaks the text into lines at spaces so it fits the rectangle's width.</summary>
    public bool Wrap { get; set; }

    internal override void Draw(UiDrawList overlay, Rect area, Rect? clip, Color tint, float scale)
    {
        var color = Multiply(Color, tint);
        if (color.A <= 0 || string.IsNullOrEmpty(Text)) return;
        overlay.Add(new UiDrawCommand(UiDrawKind.Text, area, color, Text: Text, FontSize: FontSize * scale, Alignment: Alignment, Clip: clip, Wrap: Wrap));
    }
}
