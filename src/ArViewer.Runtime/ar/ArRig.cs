using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>The parts of an AR rig made by <see cref="ArRig.Create"/>.</summary>
public sealed record ArRigParts(
    ArSession Session,
    SceneObject Origin,
    Camera Camera,
    ArCameraManager CameraManager,
    ArPlaneManager PlaneManager,
    ArRaycastManager RaycastManager,
    ArTrackedImageManager TrackedImageManager,
    ArDevice Device,
    ArRoomView Room);

/// <summary>
/// Builds the usual AR rig in a scene: a session object, an origin with the plane, raycast and
/// tracked-image managers (with an empty runtime library), the AR camera (drawing the room as its camera image, moved by the simulated device) under the
/// origin, and the room.
/// Main thread, while building a scene.
/// </summary>
public static class ArRig
{
    public static ArRigParts Create(ArRoom room, Func<RoomPicture, Texture2D?>? pictureTextures = null)
    {
        var session = new SceneObject("AR Session").AddComponent<ArSession>();
        var origin = new SceneObject("AR Origin");
        var cameraObject = new SceneObject("AR Camera", origin) { Tag = "MainCamera" };
        cameraObject.Transform.SetPositionAndRotation(room.DeviceStart.Position, room.DeviceStart.Rotation);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundMask = Layers.ArBackgroundBit;
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = Color.Black;
        var cameraManager = cameraObject.AddComponent<ArCameraManager>();
        var device = cameraObject.AddComponent<ArDevice>();
        device.StartPose = room.DeviceStart;
        var planes = origin.AddComponent<ArPlaneManager>();
        var raycasts = origin.AddComponent<ArRaycastManager>();
        raycasts.ArCamera = camera;
        var images = origin.AddComponent<ArTrackedImageManager>();
        images.ReferenceLibrary = images.CreateRuntimeLibrary();
        var view = ArRoomBuilder.Build(room, pictureTextures);
        view.CameraManager = cameraManager;
        planes.Room = view;
        images.Room = view;
        device.Room = view;
        return new ArRigParts(session, origin, camera, cameraManager, planes, raycasts, images, device, view);
    }

    /// <summary>Points the device at a world point from where it stands.</summary>
    public static void LookAt(Transform device, Vector3 target) => device.Rotation = Transform.LookRotation(target - device.Position, Vector3.UnitY);
}
