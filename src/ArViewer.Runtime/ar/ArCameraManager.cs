namespace ArViewer.Runtime;

/// <summary>Which way the AR camera looks.</summary>
public enum CameraFacingDirection
{
    None = 0,
    World = 1,
    User = 2,
}

/// <summary>One camera frame of the simulated device (a value: one is raised every frame).</summary>
public readonly record struct ArCameraFrameEventArgs(int FrameCount, float Timestamp, CameraFacingDirection Facing, bool TorchOn);

/// <summary>
/// The AR camera's feed, on the AR camera's object: a frame event every frame while this
/// component is enabled and the session tracks, the facing direction (a request is applied on a
/// later frame) and the torch. Main thread; runs in its frame step.
/// </summary>
public sealed class ArCameraManager : Component
{
    private CameraFacingDirection _requested = CameraFacingDirection.World;
    private int _requestFrame;

    /// <summary>Raised in the frame step of every frame the camera delivers.</summary>
    public event Action<ArCameraFrameEventArgs>? FrameReceived;

    public CameraFacingDirection RequestedFacingDirection
    {
        get => _requested;
        set
        {
            _requested = value;
            _requestFrame = Engine.CurrentOrNull?.FrameCount ?? 0;
        }
    }

    /// <summary>None until the session first tracks; then the last applied request.</summary>
    public CameraFacingDirection CurrentFacingDirection { get; private set; } = CameraFacingDirection.None;

    /// <summary>The torch; the room brightens while it is on.</summary>
    public bool TorchOn { get; set; }

    /// <summary>The camera on the same object (the device's eye).</summary>
    public Camera? Camera => SceneObject.GetComponent<Camera>();

    public int FramesDelivered { get; private set; }

    protected override void Update()
    {
        if (!ArSession.IsTrackingNow) return;
        if (Time.FrameCount > _requestFrame && CurrentFacingDirection != _requested) CurrentFacingDirection = _requested;
        FramesDelivered++;
        FrameReceived?.Invoke(new ArCameraFrameEventArgs(Time.FrameCount, Time.Now, CurrentFacingDirection, TorchOn));
    }

    /// <summary>The camera manager of the scene (the first active one).</summary>
    internal static ArCameraManager? Find() => FindObjectOfType<ArCameraManager>();
}
