namespace ArViewer.Runtime;

/// <summary>How far the simulated AR session has got.</summary>
public enum ArSessionState
{
    None = 0,
    Unsupported = 1,
    CheckingAvailability = 2,
    Initializing = 3,
    Tracking = 4,
}

/// <summary>Why the device's tracking is limited, or not running.</summary>
public enum NotTrackingReason
{
    None = 0,
    Initializing = 1,
    /// <summary>Too dark to pick out what the camera sees.</summary>
    InsufficientLight = 2,
    /// <summary>Too little in view that can be tracked (a plain wall, the ceiling, the void).</summary>
    InsufficientFeatures = 3,
    /// <summary>Something right in front of the lens: a wall or furniture pressed against it.</summary>
    CameraCovered = 4,
    Unsupported = 5,
}

/// <summary>
/// The AR session: when enabled it checks availability for a frame, initialises for a few frames
/// and then tracks; <see cref="Reset"/> drops the trackables and initialises again. Disabling it
/// stops tracking. While it tracks, it also tells how well: tracking turns limited, with its
/// reason, when the camera is covered or sees too few feature points (the session state stays
/// Tracking, as on a phone). Main thread; advances in its frame step.
/// </summary>
public sealed class ArSession : Component
{
    // The live session and who listens to it, per engine: one world's session is never another's.
    private sealed class Live
    {
        public ArSession? Session;
        public Action<ArSessionState>? StateChanged;
        public Action<NotTrackingReason>? ReasonChanged;
    }

    private static Live? World => Engine.CurrentOrNull?.Services.Get<Live>();

    private static ArSession? _current
    {
        get => World?.Session;
        set { if (World is { } world) world.Session = value; }
    }
    private int _framesInState;

    /// <summary>Fewer feature points in view than this make tracking limited.</summary>
    public const int MinFeatures = 10;

    /// <summary>Limited tracking recovers once this many feature points are in view again.</summary>
    public const int RecoverFeatures = 14;

    /// <summary>The state of the live session, readable from anywhere; None without one.</summary>
    public static new ArSessionState State => _current is { IsDestroyed: false } s ? s.SessionState : ArSessionState.None;

    /// <summary>Raised on the main thread when <see cref="State"/> changes.</summary>
    public static event Action<ArSessionState>? StateChanged
    {
        add => Engine.Current.Services.Get<Live>().StateChanged += value;
        remove { if (World is { } world) world.StateChanged -= value; }
    }

    public ArSessionState SessionState { get; private set; } = ArSessionState.None;

    /// <summary>How well the live session tracks: None unless tracking, Limited with a reason, else Tracking.</summary>
    public static TrackingState TrackingState => _current is { IsDestroyed: false } s ? s.Quality : TrackingState.None;

    /// <summary>Why the live session's tracking is limited or not running; None while it tracks well.</summary>
    public static NotTrackingReason NotTrackingReason => _current is { IsDestroyed: false } s ? s.Reason : NotTrackingReason.None;

    /// <summary>Raised on the main thread when <see cref="NotTrackingReason"/> changes.</summary>
    public static event Action<NotTrackingReason>? NotTrackingReasonChanged
    {
        add => Engine.Current.Services.Get<Live>().ReasonChanged += value;
        remove { if (World is { } world) world.ReasonChanged -= value; }
    }

    public TrackingState Quality => SessionState != ArSessionState.Tracking ? TrackingState.None
        : Reason == NotTrackingReason.None ? TrackingState.Tracking : TrackingState.Limited;

    public NotTrackingReason Reason { get; private set; }

    /// <summary>Feature points the camera saw when the session last looked.</summary>
    public int FeaturesInView { get; private set; }

    /// <summary>The reason in the user's words.</summary>
    public static string Describe(NotTrackingReason reason) => reason switch
    {
        NotTrackingReason.Initializing => RuntimeTexts.Device.Starting,
        NotTrackingReason.InsufficientLight => RuntimeTexts.Device.TooDark,
        NotTrackingReason.InsufficientFeatures => RuntimeTexts.Device.NothingToTrack,
        NotTrackingReason.CameraCovered => RuntimeTexts.Device.CameraCovered,
        NotTrackingReason.Unsupported => RuntimeTexts.Device.NotSupported,
        _ => "",
    };

    /// <summary>The session's state in the user's words.</summary>
    public static string Describe(ArSessionState state) => state switch
    {
        ArSessionState.Unsupported => RuntimeTexts.Device.SessionUnsupported,
        ArSessionState.CheckingAvailability => RuntimeTexts.Device.SessionChecking,
        ArSessionState.Initializing => RuntimeTexts.Device.SessionInitializing,
        ArSessionState.Tracking => RuntimeTexts.Device.SessionTracking,
        _ => RuntimeTexts.Device.SessionNone,
    };

    /// <summary>Frames spent initialising, at start and after a reset.</summary>
    public int InitializingFrames { get; set; } = 3;

    /// <summary>Set to simulate a machine without AR: the session stops at Unsupported.</summary>
    public bool SimulateUnsupported { get; set; }

    /// <summary>Counts resets, so trackable managers can tell that their trackables were dropped.</summary>
    public int ResetCount { get; private set; }

    public bool IsTracking => SessionState == ArSessionState.Tracking;

    public static bool IsTrackingNow => State == ArSessionState.Tracking;

    /// <summary>Resets of the live session so far; trackable managers drop their trackables when it moves.</summary>
    internal static int CurrentResetCount => _current is { IsDestroyed: false } s ? s.ResetCount : 0;

    protected override void OnEnable()
    {
        _current = this;
        Enter(ArSessionState.CheckingAvailability);
    }

    protected override void OnDisable() => Enter(ArSessionState.None);

    protected override void OnDestroy()
    {
        if (_current == this) _current = null;
    }

    /// <summary>Drops every plane and tracked image and goes through initialising again.</summary>
    public void Reset()
    {
        ResetCount++;
        if (!IsActiveAndEnabled) return;
        if (SessionState is ArSessionState.Tracking or ArSessionState.Initializing) Enter(ArSessionState.Initializing);
    }

    protected override void Update()
    {
        _framesInState++;
        switch (SessionState)
        {
            case ArSessionState.CheckingAvailability:
                Enter(SimulateUnsupported ? ArSessionState.Unsupported : ArSessionState.Initializing);
                break;
            case ArSessionState.Initializing when _framesInState > InitializingFrames:
                Enter(ArSessionState.Tracking);
                break;
        }
        SetReason(SessionState switch
        {
            ArSessionState.Tracking => Conditions(),
            ArSessionState.Unsupported => NotTrackingReason.Unsupported,
            ArSessionState.CheckingAvailability or ArSessionState.Initializing => NotTrackingReason.Initializing,
            _ => NotTrackingReason.None,
        });
    }

    /// <summary>What the world-facing camera sees now decides how well it tracks.</summary>
    private NotTrackingReason Conditions()
    {
        var cameraManager = ArCameraManager.Find();
        var room = ArRoomView.Find();
        if (cameraManager is not { Camera: { } camera, CurrentFacingDirection: CameraFacingDirection.World } || room == null)
            return NotTrackingReason.None;
        var cloud = room.Features;
        var eye = camera.Transform.Position;
        if (cloud.IsCovered(eye, camera.Transform.Forward))
        {
            FeaturesInView = 0;
            return NotTrackingReason.CameraCovered;
        }
        var visible = cloud.Visible(camera);
        FeaturesInView = visible.Count;
        bool wasShort = Reason is NotTrackingReason.InsufficientFeatures or NotTrackingReason.InsufficientLight;
        float light = 0;
        for (int n = 0; n < visible.Count; n++) light += cloud.LightAt(cloud.Points[visible[n]].Position, eye, cameraManager.TorchOn);
        light = visible.Count == 0 ? cloud.LightAt(eye + camera.Transform.Forward, eye, cameraManager.TorchOn) : light / visible.Count;
        if (light < 0.12f) return NotTrackingReason.InsufficientLight;
        if (visible.Count < (wasShort ? RecoverFeatures : MinFeatures))
            return light < 0.3f ? NotTrackingReason.InsufficientLight : NotTrackingReason.InsufficientFeatures;
        return NotTrackingReason.None;
    }

    private void SetReason(NotTrackingReason reason)
    {
        if (Reason == reason) return;
        Reason = reason;
        if (World is { } world && world.Session == this) world.ReasonChanged?.Invoke(reason);
    }

    private void Enter(ArSessionState state)
    {
        _framesInState = 0;
        if (SessionState == state) return;
        SessionState = state;
        if (World is { } world && world.Session == this) world.StateChanged?.Invoke(state);
    }
}
