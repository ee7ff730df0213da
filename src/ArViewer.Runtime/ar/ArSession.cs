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

/// <summary>
/// The AR session: when enabled it checks availability for a frame, initialises for a few frames
/// and then tracks; <see cref="Reset"/> drops the trackables and initialises again. Disabling it
/// stops tracking. Main thread; advances in its frame step.
/// </summary>
public sealed class ArSession : Component
{
    private static ArSession? _current;
    private int _framesInState;

    /// <summary>The state of the live session, readable from anywhere; None without one.</summary>
    public static new ArSessionState State => _current is { IsDestroyed: false } s ? s.SessionState : ArSessionState.None;

    /// <summary>Raised on the main thread when <see cref="State"/> changes.</summary>
    public static event Action<ArSessionState>? StateChanged;

    public ArSessionState SessionState { get; private set; } = ArSessionState.None;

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
    }

    private void Enter(ArSessionState state)
    {
        _framesInState = 0;
        if (SessionState == state) return;
        SessionState = state;
        if (_current == this) StateChanged?.Invoke(state);
    }
}
