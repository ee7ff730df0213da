using ArViewer.App;
using ArViewer.App.Catalogue;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// The composition root: settings, folders and log, the embedded project service (starting beside
/// the window, so the window does not wait for it), the window and the start scene; then the frame loop, and at the end the screenshot and scene dump. Exit codes:
/// 0 done, 1 failed at run time, 2 bad settings (or a data folder that cannot be written), 3 no
/// graphical display, 4 ran, but a screenshot could not be written, 5 the data folder is in use by
/// another instance.
/// </summary>
public static class Program
{
    public const int ExitOk = ExitCodes.Ok, ExitFailed = ExitCodes.Failed, ExitBadSettings = ExitCodes.BadSettings, ExitNoDisplay = ExitCodes.NoDisplay,
        ExitScreenshotFailed = ExitCodes.ScreenshotFailed, ExitFolderInUse = ExitCodes.FolderInUse;

    public const string LogFileName = "arviewer.log";

    public static int Main(string[] args)
    {
        if (AppSettings.HelpRequested(args))
        {
            Console.WriteLine(AppSettings.HelpText);
            return ExitOk;
        }
        if (ToolCommands.Run(args) is { } toolExit) return toolExit;
        // Everything configured from here on (folders, log, service address, scene settings) is this run's.
        EngineContext.Begin();
        AppSettings settings;
        try
        {
            settings = AppSettings.Load(args, AppContext.BaseDirectory);
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine("ArViewer: " + e.Message);
            return ExitBadSettings;
        }
        // The project check needs no window.
        if (settings.check != null) return CheckCommand.Run(settings);
        // Raylib's InitWindow crashes the process without a display, so look before touching it.
        if (MissingDisplay() is { } missing)
        {
            Console.Error.WriteLine($"ArViewer needs a graphical display ({missing} is not set); run it under a desktop session or xvfb-run.");
            return ExitNoDisplay;
        }

        using var folderLock = DataFolderStart.Claim(settings, out int refused);
        if (folderLock == null) return refused;
        using var sink = new LogSink(Path.Combine(AppPaths.DataPath, LogFileName));
        Log.Sink = sink;
        QuietConsole.Start(settings.verbose);
        Log.Info($"ArViewer starting; data folder {AppPaths.DataPath}");
        try
        {
            return Run(settings);
        }
        catch (Exception e)
        {
            Log.Error("ArViewer stopped: " + e);
            return ExitFailed;
        }
    }

    private static int Run(AppSettings settings)
    {
        SessionReplay? replay = null;
        if (settings.replay != null)
        {
            if (SessionReplays.Load(settings) is not { } loaded) return ExitBadSettings;
            replay = loaded;
        }
        ArRoomView.DefaultSeed = replay?.Recording.seed ?? settings.seed;
        // The device follows the recorded path itself, not only the recorded keys that walked it.
        ArDevice.RecordedPath = replay == null ? null : replay.PoseAt;
        if (!StartFiles.Read(settings, out var script)) return ExitBadSettings;
        if (settings.open != null)
        {
            SceneSettings.OpenFile = Path.GetFullPath(settings.open);
            settings.scene ??= ModelViewerScene.Name;
            SceneSettings.Watch = settings.watch;
        }
        if (!settings.ConfigureLook()) return ExitBadSettings;
        // The environment's lighting is made on a worker while the window opens.
        _ = RenderSettings.Lighting();
        // So is the glTF reader's code, which the first import would otherwise wait for.
        _ = GltfWarmUp.Start();
        SceneSettings.RoomFile = settings.room;
        if (settings.camera is { } camera) SceneSettings.CameraSource = () => new FfmpegCameraSource(camera);
        int refusedCamera = ExitOk;
        using var cameraAr = settings.CameraAr ? StartCameraAr(settings, out refusedCamera) : null;
        if (settings.CameraAr && cameraAr == null) return refusedCamera;
        SceneSettings.FixedUser = settings.fixedUser;
        SceneSettings.Viewer = settings.Viewer;

        // Refuse an unknown scene before anything starts (the registry proper lives in the window's engine).
        var known = new SceneRegistry();
        RegisterScenes(known);
        if (settings.scene != null && !known.Contains(settings.scene))
        {
            Log.Error($"No scene '{settings.scene}'; known: {string.Join(", ", known.Names)}");
            return ExitBadSettings;
        }

        using var service = settings.service == null ? SessionReplays.StartService(replay) : null;
        string serviceAddress = service?.BaseAddress ?? settings.service!;
        if (service == null) Log.Info($"Project service: {serviceAddress}");
        ServiceAddress.Base = serviceAddress;

        var recorder = settings.record != null ? new SessionRecorder(SessionReplays.Describe(settings, serviceAddress, service != null)) : null;
        WebRequest.Order = replay != null ? replay.Downloads : recorder?.Downloads;
        SceneSettings.ListPictures = replay == null && recorder == null;
        using var host = new DesktopHost(settings.width, settings.height, exactSize: settings.size != null);
        host.Renderer.ShowsOverlay = !settings.noUi;
        host.Engine.Language = settings.Language;
        var scenes = host.Engine.Scenes;
        RegisterScenes(scenes);
        if (settings.scene != null) scenes.LoadSceneNow(settings.scene);
        else
        {
            scenes.LoadScene(0);
            scenes.ApplyPendingLoad(host.Engine);
        }

        using var signals = StopSignals.Register(host.RequestStop);
        using var poses = settings.poseLog != null ? new PoseLog(settings.poseLog) : null;
        try
        {
            host.Run(settings.frames == 0 && replay != null ? replay.FrameCount : settings.frames, captureLast: settings.screenshot != null, script, replay, recorder, poses);
        }
        finally
        {
            signals.LoopEnded();
            // A run that fails is the one worth replaying: keep what was recorded up to there.
            if (recorder != null) SessionReplays.Save(recorder, settings.record!);
        }

        int exit = host.ScriptFailed ? ExitFailed : host.FailedScreenshots > 0 ? ExitScreenshotFailed : ExitOk;
        if (settings.screenshot != null && !ScreenshotFile.Save(host.Renderer.RequestedCapture, settings.screenshot)) exit = ExitScreenshotFailed;
        if (settings.dumpScene != null) SceneDump.Write(host.Engine, settings.dumpScene);
        Log.Info($"ArViewer stopping after {host.Engine.FrameCount} frames");
        return exit;
    }

    // Its own method, so that the vision library loads only in this mode.
    private static CameraArStart? StartCameraAr(AppSettings settings, out int exit)
    {
        var session = CameraArStart.Start(settings, out exit);
        if (session == null) return null;
        SceneSettings.CameraAr = session.Feed;
        SceneSettings.CameraSource = session.Feed.ScanSource;
        return session;
    }

    // The app's scenes, and the renderer's test card, which only the desktop build has.
    private static void RegisterScenes(SceneRegistry scenes)
    {
        AppScenes.Register(scenes);
        scenes.Register(RendererCheckScene.Index, RendererCheckScene.Name, RendererCheckScene.Build);
        scenes.Register(GltfCheckScene.Index, GltfCheckScene.Name, GltfCheckScene.Build);
        scenes.Register(PbrCheckScene.Index, PbrCheckScene.Name, PbrCheckScene.Build);
        scenes.Register(SkyCheckScene.Index, SkyCheckScene.Name, SkyCheckScene.Build);
        scenes.Register(RoomProbeCheckScene.Index, RoomProbeCheckScene.Name, RoomProbeCheckScene.Build);
        scenes.Register(RoomProbeCheckScene.MovingIndex, RoomProbeCheckScene.MovingName, RoomProbeCheckScene.BuildMoving);
    }

    /// <summary>The variable that names the missing display, or null when there is one.</summary>
    internal static string? MissingDisplay(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        return string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ? "DISPLAY" : null;
    }
}
