namespace ArViewer.Runtime;

/// <summary>
/// One running world: its scene, its frame loop and its platform services. A host makes one and
/// calls <see cref="RunFrame"/> once per frame on its main thread. The frame is: input snapshot →
/// queued completions → starts → engine systems → frame step → routines → completions meant for
/// the frame that sees them arrive → late step →
/// before-render and render per camera → UI and immediate-mode pass → end-of-frame routines →
/// destroys → scene change. The engine is current in the flow of work that made it or last ran
/// a frame (awaits and workers started from there included), so tests may run side by side.
/// Its per-world state (the shared instances, the live session) lives in <see cref="Services"/>;
/// what the composition root configured lives in its <see cref="Context"/>.
/// </summary>
public sealed partial class Engine
{
    private static readonly AsyncLocal<Engine?> Ambient = new();
    private readonly RenderScene _renderScene = new();
    private readonly UiDrawList _overlay = new();
    private readonly List<IEngineSystem> _systems = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Component> _cameraComponents = new();
    private IEngineSystem[] _systemOrder = [];
    private ScreenPicture? _capturedThisFrame;
    private bool _quitting;

    /// <param name="context">The run's settings; null: the context of the calling flow.</param>
    /// <param name="log">This world's log; null: the context's.</param>
    public Engine(PlatformServices platform, EngineContext? context = null, LogSink? log = null)
    {
        Platform = platform;
        Context = context ?? EngineContext.Current;
        LogSink = log;
        MainContext = new MainThreadContext(Environment.CurrentManagedThreadId);
        MakeCurrent();
        AddSystem(new ColliderPointer());
    }

    public static Engine Current => Ambient.Value ?? throw new InvalidOperationException("No engine is running.");

    public static Engine? CurrentOrNull => Ambient.Value;

    public PlatformServices Platform { get; }

    /// <summary>What the composition root configured this run with.</summary>
    public EngineContext Context { get; }

    /// <summary>The state of this world that components share (the shared instances, the live session).</summary>
    public ServiceSet Services { get; } = new();

    /// <summary>This world's own log; null writes to the context's.</summary>
    public LogSink? LogSink { get; }

    public MainThreadContext MainContext { get; }

    internal SceneGraph Objects { get; } = new();

    internal ComponentRegistry Components { get; } = new();

    internal RoutineScheduler Routines { get; } = new();

    public SceneRegistry Scenes { get; } = new();

    public InputState Input { get; private set; } = InputState.Empty;

    /// <summary>Frames run so far; the first frame is frame 1.</summary>
    public int FrameCount { get; private set; }

    public float DeltaTime { get; private set; }

    /// <summary>Seconds of frame time since the engine began.</summary>
    public float Time { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>The language of the UI's texts, chosen at start before the first scene is built.</summary>
    public Language Language { get; set; } = Language.Hungarian;

    public bool QuitRequested { get; private set; }

    public IReadOnlyList<SceneObject> RootObjects => Objects.Roots;

    /// <summary>Adds a piece of the platform that runs every frame before the frame step (UI events, the AR device).</summary>
    public void AddSystem(IEngineSystem system)
    {
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        // A new array, so a pass that is running keeps the one it started with.
        _systemOrder = _systems.ToArray();
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in _systemOrder)
            if (s is T t) return t;
        return null;
    }

    public void MakeCurrent()
    {
        Ambient.Value = this;
        Context.MakeCurrent();
        SynchronizationContext.SetSynchronizationContext(MainContext);
    }

    /// <summary>Runs one frame with the given frame time and input.</summary>
    public void RunFrame(float deltaTime, InputState input)
    {
        MakeCurrent();
        FrameCount++;
        DeltaTime = deltaTime;
        Time += deltaTime;
        Input = input;
        _capturedThisFrame = null;

        MainContext.Drain(e => Log.Error("Completion failed: " + Describe(e)));
        Components.RunStarts();
        RunSystems(SystemCall.EarlyUpdate);
        RunPass(Pass.Update);
        Routines.RunFrame(Time, FrameCount);
        // A result that came in during the frame step (an import's model) joins this frame, not the next.
        MainContext.DrainWithinFrame(e => Log.Error("Completion failed: " + Describe(e)));
        RunPass(Pass.LateUpdate);
        RunSystems(SystemCall.LateUpdate);

        Render();

        Routines.RunEndOfFrame(Time, FrameCount);
        Platform.Renderer.Present();
        Objects.FlushDestroys();
        Scenes.ApplyPendingLoad(this);
        var freed = Assets.TakeReleased();
        if (freed.Count > 0) Platform.Renderer.FreeNative(freed);
    }

    /// <summary>The last drawn frame, read once per frame from the renderer.</summary>
    internal ScreenPicture CaptureScreen() => _capturedThisFrame ??= Platform.Renderer.Capture();

    /// <summary>The last drawn frame into a caller's RGBA buffer: from the picture when one was read this frame.</summary>
    internal void CaptureScreenInto(byte[] rgba)
    {
        if (_capturedThisFrame is { } picture) picture.CopyToRgba(rgba);
        else Platform.Renderer.CaptureInto(rgba);
    }

    public void Pause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        MakeCurrent();
        foreach (var c in Components.Snapshot()) c.RunPause(paused);
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs the quit calls and destroys the scene. The host calls it once when it stops.</summary>
    public void Shutdown()
    {
        if (_quitting) return;
        _quitting = true;
        MakeCurrent();
        foreach (var c in Components.Snapshot()) c.RunQuit();
        Objects.DestroyAll();
        RunSystems(SystemCall.Shutdown);
        MainContext.Drain(e => Log.Error("Completion failed: " + Describe(e)));
        if (Ambient.Value == this) Ambient.Value = null;
    }

    private enum Pass { Update, LateUpdate, Gui }

    private void RunPass(Pass pass)
    {
        foreach (var c in Components.Snapshot())
        {
            if (!c.IsActiveAndEnabled || !c.Started) continue;
            var calls = ComponentRegistry.CallsOf(c.GetType());
            try
            {
                switch (pass)
                {
                    case Pass.Update when calls.Update: c.RunUpdate(); break;
                    case Pass.LateUpdate when calls.LateUpdate: c.RunLateUpdate(); break;
                    case Pass.Gui when calls.Gui: c.RunGui(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{pass} of {c} failed: {Describe(e)}");
            }
        }
    }

    private void Render()
    {
        var r = Platform.Renderer;
        r.BeginFrame();
        RenderOneOffscreen(r);
        CollectCameras();
        if (_cameras.Count > 0)
        {
            CollectRenderScene();
            foreach (var cam in _cameras)
            {
                _cameraComponents.Clear();
                _cameraComponents.AddRange(cam.SceneObject.Components);
                foreach (var c in _cameraComponents)
                    if (c.IsActiveAndEnabled && ComponentRegistry.CallsOf(c.GetType()).PreRender) c.RunPreRender();
                if (!cam.IsActiveAndEnabled) continue;
                if (cam.TargetTexture is { IsReleased: false } target) r.RenderCameraToTexture(cam, _renderScene, target);
                else r.RenderCamera(cam, _renderScene);
            }
        }
        _overlay.Clear();
        RunSystems(SystemCall.BuildOverlay);
        Gui.BeginPass(_overlay);
        RunPass(Pass.Gui);
        Gui.EndPass();
        r.RenderOverlay(_overlay);
        r.EndFrame();
    }

    /// <summary>The active cameras by depth; equal depths keep their creation order.</summary>
    private void CollectCameras()
    {
        _cameras.Clear();
        foreach (var c in Components.Snapshot())
        {
            if (c is not Camera cam || !cam.IsActiveAndEnabled) continue;
            int at = _cameras.Count;
            // Cameras that draw into textures go first, so the screen's cameras can show their pictures.
            while (at > 0 && Later(_cameras[at - 1], cam)) at--;
            _cameras.Insert(at, cam);
        }
    }

    private static bool Later(Camera a, Camera b) =>
        (a.TargetTexture == null) != (b.TargetTexture == null) ? a.TargetTexture == null : a.Depth > b.Depth;

    private enum SystemCall { EarlyUpdate, LateUpdate, BuildOverlay, Shutdown }

    private void RunSystems(SystemCall call)
    {
        foreach (var s in _systemOrder)
        {
            try
            {
                switch (call)
                {
                    case SystemCall.EarlyUpdate: s.EarlyUpdate(); break;
                    case SystemCall.LateUpdate: s.LateUpdate(); break;
                    case SystemCall.BuildOverlay: s.BuildOverlay(_overlay); break;
                    case SystemCall.Shutdown: s.Shutdown(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{call} of {s.GetType().Name} failed: {Describe(e)}");
            }
        }
    }

    private void CollectRenderScene()
    {
        _renderScene.Clear();
        foreach (var c in Components.Snapshot())
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is Renderer rend) _renderScene.Renderers.Add(rend);
            else if (c is Light light) _renderScene.Lights.Add(light);
            else if (c is GroundShadow shadow) _renderScene.GroundShadows.Add(shadow);
        }
    }

    internal static void Guard(Component c, string phase, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"{phase} of {c} failed: {Describe(e)}"); }
    }

    internal static string Describe(Exception e)
    {
        var inner = e is AggregateException { InnerException: { } i } ? i : e;
        return $"{inner.GetType().Name}: {inner.Message}";
    }
}

/// <summary>A piece of the platform that the frame loop runs every frame (not a component of the scene).</summary>
public interface IEngineSystem
{
    /// <summary>Systems run in ascending order.</summary>
    int Order => 0;

    /// <summary>After the starts, before the components' frame step.</summary>
    void EarlyUpdate() { }

    /// <summary>After the late step, before rendering.</summary>
    void LateUpdate() { }

    /// <summary>Adds this system's screen-space drawing (UI canvases) to the frame's overlay.</summary>
    void BuildOverlay(UiDrawList overlay) { }

    void Shutdown() { }
}
