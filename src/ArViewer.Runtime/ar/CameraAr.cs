namespace ArViewer.Runtime;

/// <summary>
/// What the host hands over for AR in a real camera's picture: the texture the camera's frames
/// arrive in, the camera's pinhole model, the tracker that follows the library's prints in those
/// frames, and a source for the scan camera that shows the same frames. Made once at start.
/// </summary>
public sealed class CameraAr(RenderTexture picture, CameraIntrinsics intrinsics, IMarkerTracker tracker, Func<ICameraSource> scanSource)
{
    public RenderTexture Picture { get; } = picture;

    public CameraIntrinsics Intrinsics { get; } = intrinsics;

    public IMarkerTracker Tracker { get; } = tracker;

    /// <summary>A source for the QR reader that shows the same camera frames.</summary>
    public Func<ICameraSource> ScanSource { get; } = scanSource;
}

/// <summary>
/// Makes the AR camera see through a real camera: its picture behind the scene instead of the
/// room (filling the view, aspect kept, the rest cropped), the projection of the real camera for
/// that crop, and the tracked-image manager fed by the camera's tracker. Main thread; applies the
/// view in its late frame step, so a resized window keeps the picture and the models in step.
/// </summary>
public sealed class CameraArView : Component
{
    public CameraAr? Feed { get; set; }

    /// <summary>The AR camera whose view is the real camera's.</summary>
    public Camera? ArCamera { get; set; }

    /// <summary>Hooks the feed into a rig: the camera's view, and its tracker in the rig's tracked-image manager.</summary>
    public static CameraArView Attach(ArRigParts rig, CameraAr feed)
    {
        var view = rig.Camera.SceneObject.AddComponent<CameraArView>();
        view.Feed = feed;
        view.ArCamera = rig.Camera;
        rig.TrackedImageManager.CameraTracker = feed.Tracker;
        view.Apply();
        return view;
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (Feed is not { } feed || ArCamera is not { } camera) return;
        var k = feed.Intrinsics;
        // The room is not drawn: the picture stands where it stood.
        camera.BackgroundMask = 0;
        camera.BackgroundTexture = feed.Picture;
        var (x, y, w, h) = k.FillCrop(Screen.Width, Screen.Height);
        camera.BackgroundUv = new Rect(x / k.Width, y / k.Height, w / k.Width, h / k.Height);
        camera.FieldOfView = (float)(2 * Math.Atan(h / 2 / k.Fy) * 180 / Math.PI);
        camera.ProjectionMatrix = k.Projection(Screen.Width, Screen.Height, camera.NearClipPlane, camera.FarClipPlane);
    }
}
