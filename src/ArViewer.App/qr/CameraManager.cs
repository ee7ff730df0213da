using ArViewer.Runtime;

namespace ArViewer.App.Qr;

/// <summary>
/// Switches the AR camera between the world-facing and the user-facing camera and keeps the
/// camera plugin on the matching device camera (0 world, 1 user). The AR layer applies the
/// request in a later frame. Main thread.
/// </summary>
public sealed class CameraManager : Component
{
    public ArCameraManager? aRCamera;

    public void ChangeCamera()
    {
        if (aRCamera == null) return;
        if (aRCamera.CurrentFacingDirection == CameraFacingDirection.World)
        {
            aRCamera.RequestedFacingDirection = CameraFacingDirection.User;
            CameraPlugin.Active?.SwitchCamera(1);
        }
        else
        {
            aRCamera.RequestedFacingDirection = CameraFacingDirection.World;
            CameraPlugin.Active?.SwitchCamera(0);
        }
    }
}
