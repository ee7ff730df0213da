using ArViewer.Runtime;

namespace ArViewer.App.Placement;

/// <summary>
/// A pop-up message's motion: one step up per <see cref="move"/>, and with <see cref="fade"/> a
/// fade-out that starts five seconds after the message began and destroys it once faded.
/// Main thread, frame step.
/// </summary>
public sealed class MoveUp : Component
{
    public bool move;
    public bool fade;
    public float fadeTime;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        fadeTime += dt;
        if (move && SceneObject.UiTransform is { } rect)
        {
            rect.AnchorMin = rect.AnchorMin with { Y = rect.AnchorMin.Y + 0.1350147f };
            rect.AnchorMax = rect.AnchorMax with { Y = rect.AnchorMax.Y + 0.1350147f };
            move = false;
        }
        if (!fade || fadeTime <= 5) return;
        var image = SceneObject.GetComponent<Image>();
        if (image == null) return;
        float alpha = Lerp(image.Color.A, 0, dt);
        image.Color = Color.White with { A = alpha };
        if (SceneObject.GetComponentInChildren<Label>() is { } text) text.Color = Color.White with { A = Lerp(alpha, 0, dt) };
        if (Transform.ChildCount >= 2 && Transform.GetChild(1).SceneObject.GetComponent<Image>() is { } second)
            second.Color = Color.White with { A = Lerp(alpha, 0, dt) };
        if (alpha < 0.05f) Destroy(SceneObject);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
