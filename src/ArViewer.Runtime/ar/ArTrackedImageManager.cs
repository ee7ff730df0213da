using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// Recognises the room's pictures by their content against the reference library, and tracks
/// them the way a phone does: a picture is recognised once it is nearly wholly seen, large enough
/// on screen for its printed width and distance, not too steep and not blurred by motion; it is
/// then tracked with a few millimetres of pose noise, and limited (pose held) while partly
/// hidden, too far, too steep, blurred or out of view. Once a frame it reports the added images,
/// the updated ones (tracked ones every frame, others when their state changes) and the removed
/// ones. Deterministic for a given <see cref="Seed"/>. Main thread; works in its frame step.
/// Add-image jobs of its libraries run on workers.
/// </summary>
public sealed partial class ArTrackedImageManager : Component
{
    [NotCopied] private readonly Dictionary<RoomPicture, ArTrackedImage> _byPicture = new();
    [NotCopied] private readonly ArTrackables<ArTrackedImage> _trackables = new();
    [NotCopied] private readonly Dictionary<ArTrackedImage, PoseNoise> _noise = new();
    [NotCopied] private readonly HashSet<(RoomPicture, TrackingLimit)> _explained = new();
    [NotCopied] private List<PictureDiagnostics> _diagnostics = new();
    // Reused from frame to frame; a report and a changed diagnostics list get their own copies.
    [NotCopied] private readonly List<PictureDiagnostics> _sighted = new();
    [NotCopied] private readonly List<ArTrackedImage> _added = new(), _updated = new(), _removed = new();
    [NotCopied] private readonly List<(ArTrackedImage Image, float Pixels)> _candidates = new();
    [NotCopied] private readonly List<(ArTrackedImage Image, PictureSighting Sighting, TrackingState Before, TrackingLimit LimitBefore, bool New)> _seen = new();
    [NotCopied] private readonly List<RoomPicture> _stale = new();
    [NotCopied] private SceneObject? _container;
    [NotCopied] private int _resetsSeen;
    [NotCopied] private int _created;
    [NotCopied] private Pose? _lastCamera;

    /// <summary>The pictures to look for; set a packaged library or a runtime one.</summary>
    public IReferenceImageLibrary? ReferenceLibrary { get; set; }

    /// <summary>Copied for each tracked image; a bare object when not set.</summary>
    public SceneObject? TrackedImageTemplate { get; set; }

    public int RequestedMaxNumberOfMovingImages { get; set; } = 4;

    public int CurrentMaxNumberOfMovingImages => Math.Max(0, RequestedMaxNumberOfMovingImages);

    /// <summary>The simulated device takes runtime libraries that grow.</summary>
    public bool SupportsMutableLibrary => true;

    /// <summary>Share of the screen's short side a picture's width must span to be tracked in full; half of it is lost.</summary>
    public float MinScreenShare { get; set; } = 0.2f;

    public float MaxDistance { get; set; } = 4f;

    /// <summary>Share of a picture that must be seen (on screen, not covered) to recognise or track it.</summary>
    public float MinVisibleFraction { get; set; } = 0.8f;

    /// <summary>Quality (0..1) needed to recognise a picture, to start tracking it, and to keep tracking it.</summary>
    public float RecogniseQuality { get; set; } = 0.7f;

    public float TrackQuality { get; set; } = 0.5f;

    public float KeepQuality { get; set; } = 0.3f;

    /// <summary>Spread of the tracked pose's position noise at one metre, in metres (it grows with distance).</summary>
    public float PoseNoiseAtOneMetre { get; set; } = 0.0015f;

    /// <summary>Seed of the pose noise (by default the room's, so --seed and replays cover it): the same seed and the same frames give the same poses.</summary>
    public int Seed { get; set; } = ArRoomView.DefaultSeed;

    public ArRoomView? Room { get; set; }

    public ArTrackables<ArTrackedImage> Trackables => _trackables;

    /// <summary>How each room picture was seen in the last frame, in room order.</summary>
    public IReadOnlyList<PictureDiagnostics> Diagnostics => _diagnostics;

    public event Action<ArTrackedImagesChangedEventArgs>? TrackedImagesChanged;

    /// <summary>A runtime library holding the images of <paramref name="from"/> (none: empty), ready for added pictures.</summary>
    public GrowingImageLibrary CreateRuntimeLibrary(IReferenceImageLibrary? from = null) => new(from);

    protected override void OnEnable()
    {
        if (_resetsSeen == 0) _resetsSeen = ArSession.CurrentResetCount;
        _lastCamera = null;
    }

    protected override void Update()
    {
        var added = _added;
        var updated = _updated;
        var removed = _removed;
        var diagnostics = _sighted;
        added.Clear();
        updated.Clear();
        removed.Clear();
        diagnostics.Clear();
        if (CameraTracker is { } tracker)
        {
            UpdateFromCamera(tracker, added, updated, removed);
            if (added.Count + updated.Count + removed.Count > 0)
                TrackedImagesChanged?.Invoke(new ArTrackedImagesChangedEventArgs(new(added), new(updated), new(removed)));
            return;
        }
        var room = (Room ?? ArRoomView.Find())?.Room;
        DropStale(room, removed);
        if (ArSession.IsTrackingNow && room != null)
        {
            var cameraManager = ArCameraManager.Find();
            var camera = cameraManager is { Camera: not null, CurrentFacingDirection: CameraFacingDirection.World } ? cameraManager.Camera : null;
            var (angularSpeed, velocity) = Motion(camera);
            var view = camera != null ? new DeviceView(camera, room) : default;
            float trackPixels = MinScreenShare * MathF.Min(view.ScreenSize.X, view.ScreenSize.Y);
            var candidates = _candidates;
            var seen = _seen;
            candidates.Clear();
            seen.Clear();
            foreach (var picture in room.Pictures)
            {
                float need = trackPixels * Demand(picture);
                var sighting = camera != null ? PictureSighting.Of(picture, view, camera, MaxDistance, need, angularSpeed, velocity) : default;
                bool wellSeen = sighting.VisibleFraction >= MinVisibleFraction;
                if (!_byPicture.TryGetValue(picture, out var image))
                {
                    var reference = sighting.OnScreen && wellSeen ? Recognise(picture) : null;
                    if (reference != null && sighting.Quality < RecogniseQuality)
                    {
                        Explain(picture, reference.Name, sighting, need, recognised: false);
                        reference = null;
                    }
                    if (reference == null)
                    {
                        diagnostics.Add(Diagnose(diagnostics.Count, picture, null, TrackingState.None, sighting, sighting.MainLimitOrNone(MinVisibleFraction)));
                        continue;
                    }
                    image = Create(picture, reference);
                    added.Add(image);
                }
                image.Size = new Vector2(picture.Width, picture.Height);
                bool full = wellSeen && sighting.Quality >= (image.TrackingState == TrackingState.Tracking ? KeepQuality : TrackQuality);
                if (full) candidates.Add((image, sighting.PixelWidth));
                else Explain(picture, image.ReferenceImage.Name, sighting, need, recognised: true);
                seen.Add((image, sighting, image.TrackingState, image.Limit, added.Contains(image)));
                image.TrackingState = TrackingState.Limited;
                image.Limit = full ? TrackingLimit.None : sighting.MainLimit(MinVisibleFraction);
            }
            // Only so many images are tracked fully at once; the largest on screen win.
            SortLargestFirst(candidates);
            for (int i = 0; i < candidates.Count && i < CurrentMaxNumberOfMovingImages; i++)
                candidates[i].Image.TrackingState = TrackingState.Tracking;
            foreach (var (image, sighting, before, limitBefore, isNew) in seen)
            {
                if (image.TrackingState == TrackingState.Tracking) FollowWithNoise(image, sighting.Distance);
                if (!isNew && (image.TrackingState == TrackingState.Tracking || before != image.TrackingState || limitBefore != image.Limit))
                    updated.Add(image);
                diagnostics.Add(Diagnose(diagnostics.Count, image.Picture!, image.ReferenceImage.Name, image.TrackingState, sighting, image.Limit));
            }
        }
        // A new list only when something was seen differently, so a list read earlier stays as it was.
        if (!SameItems(diagnostics, _diagnostics)) _diagnostics = new List<PictureDiagnostics>(diagnostics);
        if (added.Count + updated.Count + removed.Count > 0)
            TrackedImagesChanged?.Invoke(new ArTrackedImagesChangedEventArgs(new(added), new(updated), new(removed)));
    }

    /// <summary>Stable sort, largest on screen first (few candidates, so insertion sort).</summary>
    private static void SortLargestFirst(List<(ArTrackedImage Image, float Pixels)> candidates)
    {
        for (int i = 1; i < candidates.Count; i++)
        {
            var item = candidates[i];
            int j = i - 1;
            for (; j >= 0 && candidates[j].Pixels.CompareTo(item.Pixels) < 0; j--) candidates[j + 1] = candidates[j];
            candidates[j + 1] = item;
        }
    }

    private static bool SameItems(List<PictureDiagnostics> a, List<PictureDiagnostics> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    /// <summary>The library image that looks like the picture, best match first; null when none does.</summary>
    private ArReferenceImage? Recognise(RoomPicture picture)
    {
        var library = ReferenceLibrary;
        if (library == null || library.Count == 0 || LookOf(picture) is not { } look) return null;
        ArReferenceImage? best = null;
        float bestScore = 0;
        for (int i = 0; i < library.Count; i++)
        {
            var reference = library[i];
            if (reference.Descriptor is not { } d || !d.Matches(look)) continue;
            float score = d.Similarity(look);
            if (score > bestScore) { best = reference; bestScore = score; }
        }
        return best;
    }

    private ImageDescriptor? LookOf(RoomPicture picture)
    {
        var texture = picture.Texture;
        return texture is { IsReleased: false } ? ImageDescriptor.Of(texture) : null;
    }

    private ArTrackedImage Create(RoomPicture picture, ArReferenceImage reference)
    {
        _container ??= new SceneObject("Trackables", SceneObject);
        var obj = TrackedImageTemplate != null
            ? Instantiate(TrackedImageTemplate, picture.Pose.Position, picture.Pose.Rotation, _container.Transform)
            : new SceneObject("Tracked image", _container);
        var image = obj.GetComponent<ArTrackedImage>() ?? obj.AddComponent<ArTrackedImage>();
        image.TrackableId = TrackableId.Next(0x494D414745);
        image.ReferenceImage = reference;
        image.Picture = picture;
        obj.Name = $"Tracked image {reference.Name}";
        obj.Transform.SetPositionAndRotation(picture.Pose.Position, picture.Pose.Rotation);
        // Not HashCode: it differs from run to run.
        _noise[image] = new PoseNoise(unchecked(Seed * 7919 + _created++ * 104729));
        _byPicture[picture] = image;
        _trackables.Add(image.TrackableId, image);
        return image;
    }

    /// <summary>Removes images after a session reset, and those whose picture or reference image is gone.</summary>
    private void DropStale(ArRoom? room, List<ArTrackedImage> removed)
    {
        bool reset = _resetsSeen != ArSession.CurrentResetCount;
        _resetsSeen = ArSession.CurrentResetCount;
        _stale.Clear();
        foreach (var (picture, image) in _byPicture)
            if (reset || room == null || !room.Pictures.Contains(picture) || !InLibrary(image.ReferenceImage) || image.IsDestroyed) _stale.Add(picture);
        foreach (var picture in _stale)
        {
            var image = _byPicture[picture];
            _byPicture.Remove(picture);
            _noise.Remove(image);
            _trackables.Remove(image.TrackableId);
            image.TrackingState = TrackingState.None;
            removed.Add(image);
            Destroy(image.SceneObject);
        }
    }

    private bool InLibrary(ArReferenceImage reference)
    {
        var library = ReferenceLibrary;
        if (library == null) return false;
        for (int i = 0; i < library.Count; i++) if (library[i] == reference) return true;
        return false;
    }
}
