using ArViewer.Runtime;

namespace ArViewer.App.Qr;

/// <summary>The scan keys: T switches the torch, F the camera facing. Main thread, frame step.</summary>
public sealed class QrKeys : Component
{
    public CameraManager? cameraManager;

    protected override void Update()
    {
        // The camera's own torch state decides, as for the torch controls.
        if (Input.GetKeyDown(Key.T)) CameraPlugin.Active?.ToggleTorch();
        if (Input.GetKeyDown(Key.F)) cameraManager?.ChangeCamera();
    }
}
