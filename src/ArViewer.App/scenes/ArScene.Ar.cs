using ArViewer.Runtime;

namespace ArViewer.App;

// The room and the AR rig: session, origin with the plane, raycast and tracked-image managers, the AR camera.
public static partial class ArScene
{
    internal static void BuildAr(Parts p)
    {
        p.Rig = ArRig.Create(SceneSettings.CreateRoom());
        p.Rig.Room.SceneObject.AddComponent<RoomPictureLoader>();
        // Nothing is detected or tracked until a project asks for it.
        p.Rig.PlaneManager.Enabled = false;
        p.Rig.TrackedImageManager.Enabled = false;
        if (SceneSettings.CameraAr is { } camera) CameraArView.Attach(p.Rig, camera);
        var plugin = p.Rig.Camera.SceneObject.AddComponent<CameraPlugin>();
        plugin.CameraManager = p.Rig.CameraManager;
    }
}
