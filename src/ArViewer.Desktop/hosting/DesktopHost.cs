using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace ArViewer.Desktop;

/// <summary>
/// Runs the engine's frame loop in a Raylib window: a resizable portrait window, frames
/// paced at the monitor's refresh rate (60 where it reports none, as under Xvfb), input read from
/// the mouse and keyboard, a pause while minimised. Esc does not close it; the window's close
/// button does. Main thread only; the caller makes sure a display exists (InitWindow crashes without one).
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    public const string Title = "ArViewer";

    private static readonly List<string> NoShots = new();
    private readonly RaylibInput _input = new();
    private bool _disposed, _fixedStep;
    private volatile bool _stopRequested;

    /// <param name="exactSize">The drawing size must stay <paramref name="width"/> × <paramref name="height"/>
    /// (a picture of exact size): the window is not resizable and may be smaller than its usual minimum.</param>
    public DesktopHost(int width, int height, PlatformServicesFactory? services = null, bool exactSize = false)
    {
        RaylibLog.Configure(QuietConsole.Verbose);
        NativeHeap.Configure();
        // The glyphs are drawn into their atlases while the window opens.
        var fonts = FontSet.Prepare();
        // No MSAA on the window itself: the renderer resolves its own where it pays (see MsaaTarget).
        R.SetConfigFlags(exactSize ? 0 : RL.ConfigFlags.ResizableWindow);
        R.InitWindow(width, height, Title);
        SetIcon();
        if (!exactSize) R.SetWindowMinSize(160, 240);
        else if (R.GetScreenWidth() != width || R.GetScreenHeight() != height)
            Log.Error($"Window: asked for {width}x{height}, the display gave {R.GetScreenWidth()}x{R.GetScreenHeight()}");
        R.SetExitKey(RL.KeyboardKey.Null);
        int refresh = R.GetMonitorRefreshRate(R.GetCurrentMonitor());
        FrameRate = refresh > 0 ? refresh : 60;

        Renderer = new RaylibRenderer(fonts) { FrameRate = FrameRate };
        Renderer.FirstPresented += LogFirstFrame;
        var opener = new DesktopAddressOpener();
        Engine = new Engine(services?.Invoke(Renderer) ?? new PlatformServices
        {
            Renderer = Renderer,
            AddressOpener = opener,
            ShareSheet = new PanelShareSheet(new ShareActions(opener, new RaylibClipboard(), PicturesFolder.Resolve())),
        });
        // Audio sources find the output among the engine's systems; it closes the device at shutdown.
        Engine.AddSystem(new RaylibAudioOutput());
        Log.Info($"Window: {R.GetScreenWidth()}x{R.GetScreenHeight()} at {FrameRate} frames per second");
    }

    // The window manager scales it to the title bar and the task switcher.
    private static unsafe void SetIcon()
    {
        const int size = 64;
        var rgba = AppIcon.Rgba(size);
        fixed (byte* pixels = rgba)
            R.SetWindowIcon(new RL.Image { Data = pixels, Width = size, Height = size, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>Makes the platform services around the window's renderer.</summary>
    public delegate PlatformServices PlatformServicesFactory(IRenderBackend renderer);

    public Engine Engine { get; }

    public RaylibRenderer Renderer { get; }

    public int FrameRate { get; }

    /// <summary>Screenshots of the script that could not be written.</summary>
    public int FailedScreenshots { get; private set; }

    /// <summary>A wait of the script ran out of frames and ended the run.</summary>
    public bool ScriptFailed { get; private set; }

    /// <summary>
    /// Runs frames until the window closes, the app quits, or <paramref name="frames"/> have run
    /// (0: no limit). A counted run steps frame time by a fixed 1/<see cref="FrameRate"/>, so its
    /// last picture does not depend on how fast the machine is. With <paramref name="captureLast"/>
    /// the last frame is read just before it is shown; the picture is in <see cref="RaylibRenderer.RequestedCapture"/>.
    /// </summary>
    /// <remarks>
    /// A <paramref name="replay"/> gives each frame its recorded frame time and input (a script then
    /// only takes screenshots) and publishes downloads in their recorded frames; a
    /// <paramref name="recorder"/> is handed every frame that ran.
    /// </remarks>
    public void Run(int frames = 0, bool captureLast = false, InputScript? script = null, SessionReplay? replay = null, SessionRecorder? recorder = null, PoseLog? poses = null)
    {
        _fixedStep = frames > 0;
        int run = 0;
        bool paused = false;
        // Frames a script's waits hold it are added, so that its last steps still play.
        while (!R.WindowShouldClose() && !Engine.QuitRequested && !_stopRequested && (frames == 0 || run < frames + (script?.Held ?? 0)))
        {
            if (R.IsWindowMinimized())
            {
                if (!paused) Engine.Pause(paused = true);
                R.WaitTime(0.05);
                R.PollInputEvents();
                continue;
            }
            if (paused) Engine.Pause(paused = false);
            run++;
            if (script != null)
            {
                // A replay plays its recorded frames as they came: nothing waits there.
                script.Advance(replay == null ? Engine.RootObjects : null);
                if (script.Failure != null)
                {
                    Log.Error(script.Failure);
                    ScriptFailed = true;
                    break;
                }
            }
            var shots = script?.Screenshots.ToList() ?? NoShots;
            if ((captureLast && frames > 0 && run == frames + (script?.Held ?? 0)) || shots.Count > 0) Renderer.RequestCapture();
            var input = _input.Read();
            if (replay != null) input = replay.InputAt(run);
            else if (script != null) input = script.Apply(input, R.GetScreenHeight());
            float dt = replay?.FrameTimeAt(run) ?? FrameTime();
            replay?.Downloads.BeforeFrame(run);
            recorder?.Downloads.BeforeFrame();
            Engine.RunFrame(dt, input);
            recorder?.Add(dt, input);
            poses?.Add(Engine.FrameCount);
            foreach (var shot in shots)
                if (!ScreenshotFile.Save(Renderer.RequestedCapture, shot)) FailedScreenshots++;
        }
        // Closed by the user or by the app before the frame count: one more frame gives the picture.
        if (captureLast && Renderer.RequestedCapture == null)
        {
            Renderer.RequestCapture();
            Engine.RunFrame(FrameTime(), InputState.Empty);
        }
    }

    // How long the user waited for a picture: from the process start, runtime start-up included, to
    // the first frame on screen (the start screen; the scene it moves on to is built after it).
    private static void LogFirstFrame()
    {
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Log.Info($"First frame shown {since.TotalMilliseconds:0} ms after the process started");
    }

    /// <summary>Ends the loop after the current frame, as closing the window does. Any thread (a signal handler).</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>Runs the quit calls, frees the GPU copies and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Engine.Shutdown();
        Renderer.Dispose();
        R.CloseWindow();
    }

    // The first frame reports 0; very long frames (a breakpoint, a drag of the window) are capped.
    private float FrameTime()
    {
        if (_fixedStep) return 1f / FrameRate;
        float dt = R.GetFrameTime();
        return dt > 0 ? MathF.Min(dt, 0.1f) : 1f / FrameRate;
    }
}
