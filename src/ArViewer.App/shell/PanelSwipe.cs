using System.Collections;
using System.Numerics;
using ArViewer.App.Catalogue;
using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>
/// A strip of three panels, each as wide as the strip's parent, moved one panel at a time by a
/// horizontal swipe or by <see cref="Left"/> / <see cref="Right"/>, with a progress indicator
/// moving along. A slide takes a quarter of a second; a raycast blocker covers the UI meanwhile.
/// The strip follows the finger: a swipe to the right shows the previous panel. Main thread.
/// </summary>
public sealed class PanelSwipe : Component
{
    public const float SlideSeconds = 0.25f;

    /// <summary>Indicator travel per panel, as a fraction of its parent's width.</summary>
    public const float ProgressStep = 0.285f;

    public RectTransform? parent;
    public RectTransform? progress;
    public SceneObject? rayCastBlocker;
    public Vector2 startMin, startMax, endMin, endMax;
    public Vector2 startMinP, startMaxP, endMinP, endMaxP;
    public Vector2 fingerDown;
    public Vector2 fingerUp;
    public bool detectSwipeOnlyAfterRelease;
    public bool swiping;
    public float SWIPE_THRESHOLD = 20f;

    protected override void Update()
    {
        foreach (var touch in Input.Touches)
        {
            if (touch.Phase == TouchPhase.Began)
            {
                fingerUp = touch.Position;
                fingerDown = touch.Position;
            }
            if (touch.Phase == TouchPhase.Moved && !detectSwipeOnlyAfterRelease)
            {
                fingerDown = touch.Position;
                checkSwipe();
            }
            if (touch.Phase == TouchPhase.Ended)
            {
                fingerDown = touch.Position;
                checkSwipe();
            }
        }
    }

    /// <summary>Slides when the followed touch has travelled far enough, and mostly sideways.</summary>
    public void checkSwipe()
    {
        float dx = fingerDown.X - fingerUp.X, dy = fingerDown.Y - fingerUp.Y;
        if (!(MathF.Abs(dx) > SWIPE_THRESHOLD) || !(MathF.Abs(dx) > MathF.Abs(dy))) return;
        if (dx > 0 && !swiping)
        {
            swiping = true;
            Left();
        }
        else if (dx < 0 && !swiping)
        {
            swiping = true;
            Right();
        }
        fingerUp = fingerDown;
    }

    /// <summary>Slides to the previous panel (the strip moves right); refused on the first.</summary>
    public void Left() => Slide(+1, atEnd: 0);

    /// <summary>Slides to the next panel (the strip moves left); refused on the last.</summary>
    public void Right() => Slide(-1, atEnd: -2);

    /// <summary>Opens the service's login page in the browser.</summary>
    public void LoadURL() => Application.OpenURL(ServiceAddress.For("/login"));

    private void Slide(int direction, float atEnd)
    {
        if (parent == null) return;
        // Slides end on exact whole anchors, so this comparison keeps matching.
        if (parent.AnchorMin.X == atEnd)
        {
            swiping = false;
            return;
        }
        startMin = parent.AnchorMin;
        startMax = parent.AnchorMax;
        endMin = startMin with { X = startMin.X + direction };
        endMax = startMax with { X = startMax.X + direction };
        if (progress != null)
        {
            startMinP = progress.AnchorMin;
            startMaxP = progress.AnchorMax;
            endMinP = startMinP with { X = startMinP.X - direction * ProgressStep };
            endMaxP = startMaxP with { X = startMaxP.X - direction * ProgressStep };
        }
        StartRoutine(SlideRoutine());
    }

    private IEnumerator SlideRoutine()
    {
        rayCastBlocker?.SetActive(true);
        float t = 0;
        while (t <= SlideSeconds)
        {
            t += Time.DeltaTime;
            float f = Math.Clamp(t / SlideSeconds, 0f, 1f);
            parent!.AnchorMin = Lerp(startMin, endMin, f);
            parent.AnchorMax = Lerp(startMax, endMax, f);
            if (progress != null)
            {
                progress.AnchorMin = Lerp(startMinP, endMinP, f);
                progress.AnchorMax = Lerp(startMaxP, endMaxP, f);
            }
            yield return null;
        }
        parent!.AnchorMin = endMin;
        parent.AnchorMax = endMax;
        rayCastBlocker?.SetActive(false);
        swiping = false;
    }

    private static Vector2 Lerp(Vector2 start, Vector2 end, float f) => start + (end - start) * f;
}
