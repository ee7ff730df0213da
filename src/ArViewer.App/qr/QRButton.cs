using ArViewer.Runtime;

namespace ArViewer.App.Qr;

/// <summary>A click signal for the whole app: true from a click until the end of that frame. Main thread; one flag per engine.</summary>
public sealed class QRButton : Component
{
    public static bool clicked
    {
        get => Engine.CurrentOrNull?.Services.Find<Flag>()?.Clicked ?? false;
        set => Engine.Current.Services.Get<Flag>().Clicked = value;
    }

    private sealed class Flag
    {
        public bool Clicked;
    }

    public void Click() => clicked = true;

    protected override void LateUpdate() => clicked = false;
}
