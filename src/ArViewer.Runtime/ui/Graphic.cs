namespace ArViewer.Runtime;

/// <summary>
/// Something a canvas draws in its object's rectangle and that the UI hit test can find. Its
/// <see cref="Color"/> (with alpha) is what the scene and code set; a button's tint is applied
/// on top when drawing and never written back. Main thread; drawn in the UI overlay pass.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>The hit test finds this graphic (and a fully transparent one still blocks).</summary>
    public bool RaycastTarget { get; set; } = true;

    public UiTransform? UiTransform => SceneObject.UiTransform;

    /// <summary>Adds this graphic's drawing for <paramref name="area"/> (pixels) to the overlay.</summary>
    internal abstract void Draw(UiDrawList overlay, Rect area, Rect? clip, Color tint, float scale);

    internal static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
