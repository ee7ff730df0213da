namespace ArViewer.Runtime;

/// <summary>
/// A pressable control. A click is the primary pointer (mouse button 0 or the first finger)
/// going down and coming up over this button, with no list drag in between; the UI system runs
/// <see cref="OnClick"/> in its early update, before the components' frame step. The target
/// graphic (this object's first graphic unless set) is tinted while pressed or not interactable.
/// Main thread.
/// </summary>
public sealed class Button : Component
{
    public UiEvent OnClick { get; private set; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the button's state; null: the first graphic on this object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Held down by the pointer, which is still over it.</summary>
    [field: NotCopied]
    public bool IsPressed { get; internal set; }

    internal Graphic? TintedGraphic => TargetGraphic ?? SceneObject.GetComponent<Graphic>();

    internal Color CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    /// <summary>Runs the click as a pointer would, when the button is interactable.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    protected override void OnDisable() => IsPressed = false;
}
