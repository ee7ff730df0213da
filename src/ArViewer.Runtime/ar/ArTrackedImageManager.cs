using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// Recognises the room's pictures by their content against the reference library, and tracks
/// them: wholly in view and large enough, Tracking; partly out of view, too small or out of view
/// after being seen, Limited. Once a frame it reports the added, updated (every known image) and
/// removed images. Main thread; works in its frame step. Add-image jobs of its libraries run on
/// workers.
/// </summary>
public sealed class ArTrackedImageManager : Component
{
    [NotCopied] private readonly Dictionary<RoomPicture, ArTrackedImage> _byPicture = new();
    [NotCopied] private readonly Dictionary<RoomPicture, (Texture2D Texture, int Version, ImageDescriptor Descriptor)> _pictureLooks = new();
    [NotCopied] private readonly ArTrackables<ArTrackedImage> _trackables = new();
    [NotCopied] private SceneObject? _container;
    [NotCopied] private int _resetsSeen;

    /// <summary>The pictures to look for; set a packaged library or a runtime one.</summary>
    public IReferenceImageLibrary? ReferenceLibrary { get; set; }

    /// <summary>Copied for each tracked image; a bare object when not set.</summary>
    public SceneObject? TrackedImagePrefab { get; set; }

    public int RequestedMaxNumberOfMovingImages { get; set; } = 4;

    public int CurrentMaxNumberOfMovingImages => Math.Max(0, RequestedMaxNumberOfMovingImages);

    /// <summary>The simulated device takes runtime libraries that grow.</summary>
    public bool SupportsMutableLibrary => true;

    /// <summary>Share of the screen's short side a picture must span to be tracked fully.</summary>
    public float MinScreenShare { get; set; } = 0.12f;

    public float MaxDistance { get; set; } = 4f;

    public ArRoomView? Room { get; set; }

    public ArTrackables<ArTrackedImage> Trackables => _trackables;

    public event Action<ArTrackedImagesChangedEventArgs>? TrackedImagesChanged;

    /// <summary>A runtime library holding the images of <paramref name="from"/> (none: empty), ready for added pictures.</summary>
    public MutableRuntimeReferenceImageLibrary CreateRuntimeLibrary(IReferenceImageLibrary? from = null) => new(from);

    protected override void OnEnable()
    {
        if (_resetsSeen == 0) _resetsSeen = ArSession.CurrentResetCount;
    }

    protected override void Update()
    {
        var added = new List<ArTrackedImage>();
        var updated = new List<ArTrackedImage>();
        var removed = new List<ArTrackedImage>();
        var room = (Room ?? ArRoomView.Find())?.Room;
        DropStale(room, removed);
        if (ArSession.IsTrackingNow && room != null)
        {
            var cameraManager = ArCameraManager.Find();
            bool sees = cameraManager is { Camera: not null, CurrentFacingDirection: CameraFacingDirection.World };
            var view = sees ? new DeviceView(cameraManager!.Camera!, room) : default;
            var fullySeen = new List<(ArTrackedImage Image, float Share)>();
            foreach (var picture in room.Pictures)
            {
                var sighting = sees ? PictureSighting.Of(picture, view, MaxDistance) : default;
                if (!_byPicture.TryGetValue(picture, out var image))
                {
                    if (!sighting.Recognisable(MinScreenShare) || Recognise(picture) is not { } reference) continue;
                    image = Create(picture, reference);
                    added.Add(image);
                }
                else updated.Add(image);
                if (sighting.AnyInView) image.Transform.SetPositionAndRotation(picture.Pose.Position, picture.Pose.Rotation);
                image.Size = new Vector2(picture.Width, picture.Height);
                image.TrackingState = TrackingState.Limited;
                if (sighting.Full(MinScreenShare)) fullySeen.Add((image, sighting.ScreenShare));
            }
            // Only so many images are tracked fully at once; the largest on screen win.
            foreach (var (image, _) in fullySeen.OrderByDescending(f => f.Share).Take(CurrentMaxNumberOfMovingImages))
                image.TrackingState = TrackingState.Tracking;
        }
        if (added.Count + updated.Count + removed.Count > 0)
            TrackedImagesChanged?.Invoke(new ArTrackedImagesChangedEventArgs(added, updated, removed));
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
        if (texture is not { IsReadable: true, IsReleased: false }) return null;
        if (_pictureLooks.TryGetValue(picture, out var look) && look.Texture == texture && look.Version == texture.Version) return look.Descriptor;
        var descriptor = ImageDescriptor.Compute(texture);
        _pictureLooks[picture] = (texture, texture.Version, descriptor);
        return descriptor;
    }

    private ArTrackedImage Create(RoomPicture picture, ArReferenceImage reference)
    {
        _container ??= new SceneObject("Trackables", SceneObject);
        var obj = TrackedImagePrefab != null
            ? Instantiate(TrackedImagePrefab, picture.Pose.Position, picture.Pose.Rotation, _container.Transform)
            : new SceneObject("Tracked image", _container);
        var image = obj.GetComponent<ArTrackedImage>() ?? obj.AddComponent<ArTrackedImage>();
        image.TrackableId = TrackableId.Next(0x494D414745);
        image.ReferenceImage = reference;
        image.Picture = picture;
        obj.Name = $"Tracked image {reference.Name}";
        _byPicture[picture] = image;
        _trackables.Add(image.TrackableId, image);
        return image;
    }

    /// <summary>Removes images after a session reset, and those whose picture or reference image is gone.</summary>
    private void DropStale(ArRoom? room, List<ArTrackedImage> removed)
    {
        bool reset = _resetsSeen != ArSession.CurrentResetCount;
        _resetsSeen = ArSession.CurrentResetCount;
        foreach (var (picture, image) in _byPicture.ToArray())
        {
            if (!reset && room != null && room.Pictures.Contains(picture) && InLibrary(image.ReferenceImage) && !image.IsDestroyed) continue;
            _byPicture.Remove(picture);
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
