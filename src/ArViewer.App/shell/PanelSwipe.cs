using System.Collections;
using System.Numerics;
using ArViewer.App.Catalogue;
using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>
/// A strip of three panels, each as wide as the strip's parent, moved one panel at a time by a
/// horizontal swipe or by <see cref="Left"/> / <see cref="Right"/>, with a progress indicator
/// moving along. A slide takes a quarter of a second, one at a time; a raycast blocker covers the UI meanwhile.
/// The strip follows the finger: a swipe to the right shows the previous panel. Main thread.
/// </summary>
public sealed class PanelSwipe : Component
{
    public const float SlideSeconds = 0.25f;

    /// <summary>Indicator travel per panel, as a fraction of its parent's width.</summary>
    public const float ProgressStep = 0.285f;

    public UiTransform? parent;
    public UiTransform? progress;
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
    public void Left() => Slide(+1);

    /// <summary>Slides to the next panel (the strip moves left); refused on the last.</summary>
    public void Right() => Slide(-1);

    /// <summary>A slide is under way; another asked for meanwhile (arrow or swipe) is ignored.</summary>
    public bool Sliding { get; private set; }

    /// <summary>Opens the service's login page in the browser.</summary>
    public void LoadURL() => Application.OpenURL(ServiceAddress.For("/login"));

    private const int Panels = 3;

    private void Slide(int direction)
    {
        if (parent == null) return;
        // One slide at a time: a second one starting from a mid-slide anchor would end between panels.
        if (Sliding) return;
        // The panel shown, from the anchor rounded, so the ends hold even if the strip was moved by hand.
        int shown = Math.Clamp((int)MathF.Round(-parent.AnchorMin.X), 0, Panels - 1);
        int target = shown - direction;
        if (target < 0 || target > Panels - 1)
        {
            swiping = false;
            return;
        }
        Sliding = swiping = true;
        startMin = parent.AnchorMin;
        startMax = parent.AnchorMax;
        endMin = startMin with { X = -target };
        endMax = startMax with { X = -target + (startMax.X - startMin.X) };
        if (progress != null)
        {
            startMinP = progress.AnchorMin;
            startMaxP = progress.AnchorMax;
            float shift = (target - shown) * ProgressStep;
            endMinP = startMinP with { X = startMinP.X + shift };
            endMaxP = startMaxP with { X = startMaxP.X + shift };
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
        if (progress != null)
        {
            progress.AnchorMin = endMinP;
            progress.AnchorMax = endMaxP;
        }
        rayCastBlocker?.SetActive(false);
        Sliding = swiping = false;
    }

    private static Vector2 Lerp(Vector2 start, Vector2 end, float f) => start + (end - start) * f;
}
