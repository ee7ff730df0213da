namespace ArViewer.Runtime;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum UiDrawKind { Rect, Texture, Text }

/// <summary>
/// One screen-space drawing step. <see cref="Area"/> is in screen pixels with the origin at the
/// bottom left, y up, like every screen coordinate; <see cref="Clip"/> likewise (null: none).
/// A texture is drawn stretched over the area, tinted by <see cref="Color"/>; <see cref="Uv"/>
/// picks the part of it (0..1, v from the top). Text with <see cref="Wrap"/> breaks into lines at
/// spaces to fit the area's width.
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    Rect Area,
    Color Color,
    Texture? Texture = null,
    string? Text = null,
    float FontSize = 0,
    TextAnchor Alignment = TextAnchor.MiddleCenter,
    Rect? Clip = null,
    Rect? Uv = null,
    bool Wrap = false);

/// <summary>The overlay of a frame: UI canvases, then immediate-mode controls, in drawing order.</summary>
public sealed class UiDrawList
{
    public List<UiDrawCommand> Commands { get; } = new();

    public void Add(UiDrawCommand c) => Commands.Add(c);

    public void Clear() => Commands.Clear();
}
