namespace ArViewer.Runtime;

/// <summary>
/// The root of a screen-space overlay UI. Its rectangle is the whole screen; the UI objects below
/// it are laid out by anchors, with offsets and font sizes in canvas units scaled by
/// <see cref="ScaleFactor"/>. The scale matches the screen to <see cref="ReferenceResolution"/>
/// by a blend of width and height: (w/rw)^(1−m) · (h/rh)^m with m = <see cref="MatchWidthOrHeight"/>
/// (0.5: the geometric mean, so a window twice as large both ways draws at scale 2 and a
/// wider-only window grows more gently). A canvas below another canvas is part of that one.
/// Lifecycle calls and layout run on the main thread; layout happens in the UI system's early
/// update and again before the overlay is drawn.
/// </summary>
public sealed class Canvas : Component
{
    public System.Numerics.Vector2 ReferenceResolution { get; set; } = new(540, 960);

    /// <summary>0: match the width; 1: match the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases draw in ascending order; equal orders keep creation order.</summary>
    public int SortOrder { get; set; }

    /// <summary>Canvas units to pixels, from the last layout.</summary>
    [field: NotCopied]
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The screen rectangle of the canvas (bottom-left origin, pixels).</summary>
    [field: NotCopied]
    public Rect ScreenRect { get; private set; }

    /// <summary>The scale for a screen of the given size.</summary>
    public float ScaleFor(int width, int height)
    {
        if (width <= 0 || height <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log(width / ReferenceResolution.X), logH = MathF.Log(height / ReferenceResolution.Y);
        return MathF.Exp(logW + (logH - logW) * m);
    }

    internal void SetScreen(int width, int height)
    {
        ScaleFactor = ScaleFor(width, height);
        ScreenRect = new Rect(0, 0, width, height);
        if (SceneObject.UiTransform is { } rt) rt.ScreenRect = ScreenRect;
    }

    protected override void Awake() => UiSystem.Of(Engine.Current).AddCanvas(this);

    protected override void OnDestroy() => Engine.CurrentOrNull?.GetSystem<UiSystem>()?.RemoveCanvas(this);
}
