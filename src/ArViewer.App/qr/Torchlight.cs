using ArViewer.Runtime;

namespace ArViewer.App.Qr;

/// <summary>
/// The torch control: switches the device camera's torch and shows whether it is lit (a warm face
/// while on). Both follow the camera plugin's own torch state, so the first press lights the
/// torch and what the control shows never differs from the camera. Main thread, late step.
/// </summary>
public sealed class Torchlight : Component
{
    public static readonly Color LitColor = new(0.95f, 0.74f, 0.25f, 0.95f);

    private Image? _face;
    private Color _unlit;

    public bool Lit => CameraPlugin.Active is { Torch: TorchMode.On };

    protected override void Awake()
    {
        _face = GetComponent<Image>();
        if (_face != null) _unlit = _face.Color;
    }

    /// <summary>Lights the torch when it is out, puts it out when it is lit.</summary>
    public void Toggle()
    {
        CameraPlugin.Active?.ToggleTorch();
        Show();
    }

    // Every frame too: the T key switches the torch without passing through a control.
    protected override void LateUpdate() => Show();

    private void Show()
    {
        if (_face != null) _face.Color = Lit ? LitColor : _unlit;
    }
}
