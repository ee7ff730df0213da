using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using ArViewer.Runtime;

namespace ArViewer.Vision;

/// <summary>
/// Finds the library's pictures in a real camera's frames by ORB features (matched with a ratio
/// test, a homography by RANSAC), solves each print's pose from its printed size, then follows it
/// from frame to frame by optical flow and looks for it again when it is lost. All the work runs
/// on one worker thread of its own: a frame offered while one is being worked on replaces the
/// one waiting, so the newest frame is always next and no caller ever waits.
/// </summary>
public sealed partial class MarkerTracker : IMarkerTracker
{
    /// <summary>Features looked for in each camera frame, and in each picture.</summary>
    public const int FrameFeatures = 1500, PictureFeatures = 1000;

    /// <summary>Features looked for in the frame seen at twice its size, for a print far off.</summary>
    public const int CloseFeatures = 3000;

    /// <summary>Matches that must agree on one homography before a picture counts as found; and that a followed picture keeps.</summary>
    public const int MinInliers = 20;

    /// <summary>The share of a followed picture's points that may go before it is looked for afresh.</summary>
    public const float KeepShare = 0.5f;

    private readonly object _gate = new();
    private readonly ConcurrentQueue<Action> _changes = new();
    private readonly Dictionary<int, MarkerTarget> _targets = new();
    private readonly Thread? _worker;
    private readonly ORB _frameOrb = ORB.Create(FrameFeatures);
    private readonly ORB _pictureOrb = ORB.Create(PictureFeatures);
    // At twice the frame's size, three levels only (the frame's own pyramid covers the rest), and a
    // low corner threshold: enlarged, soft or washed out, a small print's corners are shallow.
    private readonly ORB _closeOrb = ORB.Create(CloseFeatures, 1.2f, 3, fastThreshold: 5);
    private readonly BFMatcher _matcher = new(NormTypes.Hamming);
    private readonly Mat _cameraMatrix, _distortion;
    private byte[] _waiting = [], _working = [];
    private bool _frameWaiting, _disposed;
    private long _offered;
    private Mat? _lastGrey;
    private volatile MarkerTrackerResult _latest = MarkerTrackerResult.None;
    private string? _lastError;

    /// <param name="worker">False for a tracker that works only in <see cref="Process"/> (benchmarks, tests).</param>
    public MarkerTracker(CameraIntrinsics intrinsics, bool worker = true)
    {
        Intrinsics = intrinsics;
        (_cameraMatrix, _distortion) = PoseSolver.ToOpenCv(intrinsics);
        if (!worker) return;
        _worker = new Thread(Work) { IsBackground = true, Name = "marker tracker" };
        _worker.Start();
    }

    public CameraIntrinsics Intrinsics { get; }

    public MarkerTrackerResult Latest => _latest;

    /// <summary>Frames worked through, and the time the last one took.</summary>
    public long FramesProcessed { get; private set; }

    public double LastFrameMilliseconds { get; private set; }

    public void Add(int id, byte[] rgba, int width, int height, Vector2 size)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("the picture's pixels do not match its size", nameof(rgba));
        if (!(size.X > 0 && size.Y > 0)) throw new ArgumentOutOfRangeException(nameof(size), "the printed size must be positive");
        _changes.Enqueue(() =>
        {
            if (_targets.Remove(id, out var old)) old.Dispose();
            var target = new MarkerTarget(id, rgba, width, height, size, _pictureOrb);
            _targets[id] = target;
            if (!target.Usable) Log.Info($"Camera tracking: picture #{id} has only {target.Keys.Length} features and cannot be found in the camera's picture");
        });
        Wake();
    }

    public void Remove(int id)
    {
        _changes.Enqueue(() =>
        {
            if (_targets.Remove(id, out var old)) old.Dispose();
        });
        Wake();
    }

    public void Offer(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width != Intrinsics.Width || height != Intrinsics.Height || rgba.Length != width * height * 4) return;
        lock (_gate)
        {
            if (_disposed) return;
            if (_waiting.Length != rgba.Length) _waiting = new byte[rgba.Length];
            rgba.CopyTo(_waiting);
            _frameWaiting = true;
            _offered++;
            Monitor.Pulse(_gate);
        }
    }

    private void Wake()
    {
        lock (_gate) Monitor.Pulse(_gate);
    }

    private void Work()
    {
        while (true)
        {
            long frame;
            lock (_gate)
            {
                while (!_disposed && !_frameWaiting && _changes.IsEmpty) Monitor.Wait(_gate);
                if (_disposed)
                {
                    Release();
                    return;
                }
                if (!_frameWaiting)
                {
                    frame = -1;
                }
                else
                {
                    (_waiting, _working) = (_working, _waiting);
                    _frameWaiting = false;
                    frame = _offered;
                }
            }
            try
            {
                if (frame < 0) ApplyChanges();
                else Process(_working, frame);
            }
            catch (Exception e)
            {
                // One bad frame or picture must not end tracking (nor, on this thread, the program).
                if (e.Message != _lastError) Log.Error("Camera tracking: " + e.Message);
                _lastError = e.Message;
            }
        }
    }

    private void ApplyChanges()
    {
        while (_changes.TryDequeue(out var change)) change();
    }

    /// <summary>Works through one frame (RGBA, top row first, of the intrinsics' size) on the caller's thread and publishes its result.</summary>
    public MarkerTrackerResult Process(byte[] rgba, long frame)
    {
        var clock = Stopwatch.StartNew();
        ApplyChanges();
        using var colour = Mat.FromPixelData(Intrinsics.Height, Intrinsics.Width, MatType.CV_8UC4, rgba);
        var grey = new Mat();
        Cv2.CvtColor(colour, grey, ColorConversionCodes.RGBA2GRAY);
        Track(grey);
        _lastGrey?.Dispose();
        _lastGrey = grey;
        var sightings = new List<MarkerSighting>(_targets.Count);
        foreach (var target in _targets.Values.OrderBy(t => t.Id)) sightings.Add(target.Sighting());
        var result = new MarkerTrackerResult(frame, sightings);
        _latest = result;
        FramesProcessed++;
        LastFrameMilliseconds = clock.Elapsed.TotalMilliseconds;
        return result;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            Monitor.PulseAll(_gate);
        }
        // The worker lets go of OpenCV's objects itself, after the frame it may be working on.
        if (_worker == null) Release();
        else _worker.Join(2000);
    }

    private void Release()
    {
        foreach (var t in _targets.Values) t.Dispose();
        _targets.Clear();
        _lastGrey?.Dispose();
        _frameOrb.Dispose();
        _closeOrb.Dispose();
        _pictureOrb.Dispose();
        _matcher.Dispose();
        _cameraMatrix.Dispose();
        _distortion.Dispose();
    }
}
