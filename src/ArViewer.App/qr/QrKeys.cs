using ArViewer.Runtime;

namespace ArViewer.App.Qr;

/// <summary>The scan keys: T switches the torch, F the camera facing. Main thread, frame step.</summary>
public sealed class QrKeys : Component
{
    public ReadQRCode? reader;
    public QRDecodeTest? scanScreen;
    public CameraManager? cameraManager;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.T))
        {
            if (scanScreen is { IsActiveAndEnabled: true }) scanScreen.toggleTorch();
            else reader?.toggleTorch();
        }
        if (Input.GetKeyDown(Key.F)) cameraManager?.ChangeCamera();
    }
}
