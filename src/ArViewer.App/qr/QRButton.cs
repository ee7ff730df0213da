using ArViewer.Runtime;

namespace ArViewer.App.Qr;

/// <summary>A click signal for the whole app: true from a click until the end of that frame. Main thread.</summary>
public sealed class QRButton : Component
{
    public static bool clicked;

    public void Click() => clicked = true;

    protected override void LateUpdate() => clicked = false;
}
