using ArViewer.Runtime;
using ArViewer.Vision;

namespace ArViewer.Desktop;

/// <summary>
/// Starts AR in a real camera's picture: checks that OpenCV can run, asks the camera's picture
/// size, takes its field of view or calibration, and starts one ffmpeg reader whose frames go to
/// the AR background, to the marker tracker and to the scan camera alike. Main thread, at start;
/// disposing it stops the reader and the tracker.
/// </summary>
internal sealed class CameraArStart : IDisposable
{
    private readonly FfmpegCameraSource _source;
    private readonly MarkerTracker _tracker;
    private readonly List<RenderTexture> _scanTargets = new();
    private readonly Undistortion? _undistortion;

    private CameraArStart(FfmpegCameraSource source, MarkerTracker tracker, CameraAr feed)
    {
        _source = source;
        _tracker = tracker;
        Feed = feed;
        // The background without the lens's distortion, to match the scene's pinhole camera; the
        // tracker takes the camera's own frames and the distortion into its poses.
        _undistortion = Undistortion.For(tracker.Intrinsics);
        if (_undistortion != null) source.Shown = _undistortion.Apply;
    }

    public CameraAr Feed { get; }

    /// <summary>The camera AR session, or null after one line on stderr saying what is missing or wrong (<paramref name="exit"/> then says how to end).</summary>
    public static CameraArStart? Start(AppSettings settings, out int exit)
    {
        exit = ExitCodes.Ok;
        if (VisionLibrary.Missing() is { } missing)
        {
            Console.Error.WriteLine("ArViewer: " + missing);
            exit = ExitCodes.Failed;
            return null;
        }
        string camera = settings.camera!;
        if (!camera.StartsWith("/dev/", StringComparison.Ordinal) && !File.Exists(camera))
        {
            Console.Error.WriteLine($"ArViewer: camera AR: the camera source '{camera}' does not exist");
            exit = ExitCodes.BadSettings;
            return null;
        }
        var source = new FfmpegCameraSource(camera);
        if (source.PictureSize is not var (width, height))
        {
            Console.Error.WriteLine($"ArViewer: camera AR cannot read the picture of '{settings.camera}' (see the log)");
            exit = ExitCodes.BadSettings;
            return null;
        }
        CameraIntrinsics intrinsics;
        try
        {
            intrinsics = settings.cameraCalibration is { } file
                ? CalibrationFile.Load(file, width, height)
                : CameraIntrinsics.FromFieldOfView(settings.cameraFov, width, height);
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine("ArViewer: " + e.Message);
            exit = ExitCodes.BadSettings;
            return null;
        }
        var picture = new RenderTexture(width, height) { Name = "camera picture" };
        var tracker = new MarkerTracker(intrinsics);
        CameraArStart? session = null;
        var feed = new CameraAr(picture, intrinsics, tracker, () => new Tap(session!));
        session = new CameraArStart(source, tracker, feed);
        source.FrameRead = session.Spread;
        if (!source.Start(picture))
        {
            Console.Error.WriteLine($"ArViewer: camera AR cannot start the camera '{settings.camera}' (see the log)");
            session.Dispose();
            exit = ExitCodes.BadSettings;
            return null;
        }
        Log.Info($"Camera AR: {settings.camera} at {width}x{height}, {intrinsics.HorizontalFieldOfView:0.#}° across" +
            (settings.cameraCalibration != null ? $" (calibration {settings.cameraCalibration})" : ""));
        return session;
    }

    // The reader thread's frame, to the tracker (which copies it) and to every scan picture.
    private void Spread(byte[] frame)
    {
        _tracker.Offer(frame, Feed.Intrinsics.Width, Feed.Intrinsics.Height);
        lock (_scanTargets)
            foreach (var target in _scanTargets)
                if (!target.IsReleased) target.WriteFrame(frame);
    }

    public void Dispose()
    {
        _source.Stop();
        _tracker.Dispose();
        _undistortion?.Dispose();
    }

    /// <summary>The scan camera's view of the same frames: no second reader of the device.</summary>
    private sealed class Tap(CameraArStart session) : ICameraSource
    {
        private RenderTexture? _target;

        public (int Width, int Height)? PictureSize => (session.Feed.Intrinsics.Width, session.Feed.Intrinsics.Height);

        public bool Start(RenderTexture target)
        {
            if (target.Width != session.Feed.Intrinsics.Width || target.Height != session.Feed.Intrinsics.Height) return false;
            Stop();
            _target = target;
            lock (session._scanTargets) session._scanTargets.Add(target);
            return true;
        }

        public void Stop()
        {
            if (_target == null) return;
            lock (session._scanTargets) session._scanTargets.Remove(_target);
            _target = null;
        }
    }
}
