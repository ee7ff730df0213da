using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// Runs the frame loop without a window: a fixed frame time, scripted fingers and keys, the null
/// renderer and a screen picture that a test supplies. Tests push frames explicitly
/// (<see cref="Step"/>, <see cref="StepUntil"/>); nothing sleeps. Use from one thread.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly TouchTracker _touches = new();
    private readonly Dictionary<int, Vector2> _fingers = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysPressed = new();
    private readonly HashSet<Key> _keysReleased = new();
    private bool _pointerWasDown;
    private Vector2 _lastPointer;
    private float _wheel;

    /// <param name="shareSheet">The share sheet the app sees; null: <see cref="ShareSheet"/>, which only logs.</param>
    public HeadlessHost(int width = 540, int height = 960, float frameTime = 1f / 60f, IShareSheet? shareSheet = null)
    {
        FrameTime = frameTime;
        Renderer = new NullRenderer(width, height);
        AddressOpener = new LoggingAddressOpener();
        ShareSheet = new LoggingShareSheet();
        LogSink = new LogSink(console: false);
        Engine = new Engine(new PlatformServices { Renderer = Renderer, AddressOpener = AddressOpener, ShareSheet = shareSheet ?? ShareSheet }, log: LogSink);
    }

    public Engine Engine { get; }
    public NullRenderer Renderer { get; }
    public LoggingAddressOpener AddressOpener { get; }
    public LoggingShareSheet ShareSheet { get; }
    public LogSink LogSink { get; }
    public float FrameTime { get; set; }

    /// <summary>What the screen shows when component code reads it.</summary>
    public ScreenPicture? ScreenPicture { get => Renderer.Picture; set => Renderer.Picture = value; }

    // ---- fingers, pointer and keys for the next frames ----

    /// <summary>Puts finger <paramref name="id"/> down at (or moves it to) a screen point (origin bottom left).</summary>
    public void FingerDown(Vector2 position, int id = 0) => _fingers[id] = position;

    public void FingerUp(int id = 0) => _fingers.Remove(id);

    public void AllFingersUp() => _fingers.Clear();

    public void PressKey(Key key) { _keysDown.Add(key); _keysPressed.Add(key); }

    public void ReleaseKey(Key key) { _keysDown.Remove(key); _keysReleased.Add(key); }

    public void Wheel(float steps) => _wheel += steps;

    /// <summary>A tap: finger down for one frame, up in the next.</summary>
    public void Tap(Vector2 position)
    {
        FingerDown(position);
        Step();
        FingerUp();
        Step();
    }

    // ---- frames ----

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.RunFrame(FrameTime, BuildInput());
            if (Engine.QuitRequested) break;
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false when it still does not after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, letting real time pass for work off the main
    /// thread (HTTP on loopback, imports); fails after <paramref name="timeout"/>.
    /// </summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Step();
            if (Engine.MainContext.PendingCount == 0) Thread.Sleep(2);
        }
        return condition();
    }

    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime)));

    public void Pause() => Engine.Pause(true);

    public void Resume() => Engine.Pause(false);

    private InputState BuildInput()
    {
        var touches = _touches.Next(_fingers);
        bool down = _fingers.ContainsKey(0);
        var pointer = _fingers.TryGetValue(0, out var p) ? p : _lastPointer;
        var state = new InputState
        {
            Touches = touches,
            PointerPosition = pointer,
            PointerDelta = pointer - _lastPointer,
            ButtonsDown = down ? new HashSet<MouseButton> { MouseButton.Left } : new HashSet<MouseButton>(),
            ButtonsPressed = down && !_pointerWasDown ? new HashSet<MouseButton> { MouseButton.Left } : new HashSet<MouseButton>(),
            ButtonsReleased = !down && _pointerWasDown ? new HashSet<MouseButton> { MouseButton.Left } : new HashSet<MouseButton>(),
            KeysDown = new HashSet<Key>(_keysDown),
            KeysPressed = new HashSet<Key>(_keysPressed),
            KeysReleased = new HashSet<Key>(_keysReleased),
            Wheel = _wheel,
        };
        _pointerWasDown = down;
        _lastPointer = pointer;
        _keysPressed.Clear();
        _keysReleased.Clear();
        _wheel = 0;
        return state;
    }

    public void Dispose()
    {
        Engine.Shutdown();
        LogSink.Dispose();
    }
}
