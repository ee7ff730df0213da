using System.Numerics;

namespace ArViewer.Runtime;

// Image tracking in a real camera's picture: the library's pictures handed to a tracker, and its
// newest result turned into the same added/updated/removed reports as the room's.
public sealed partial class ArTrackedImageManager
{
    /// <summary>The printed width taken for a picture that does not give its own.</summary>
    public const float DefaultPrintWidth = 0.2f;

    [NotCopied] private readonly Dictionary<ArReferenceImage, int> _trackerIds = new();
    [NotCopied] private readonly Dictionary<int, ArTrackedImage> _byTrackerId = new();
    [NotCopied] private readonly List<ArReferenceImage> _gone = new();
    [NotCopied] private int _nextTrackerId;
    [NotCopied] private MarkerTrackerResult _cameraResult = MarkerTrackerResult.None;

    /// <summary>
    /// A tracker of a real camera's picture; when set, the library's pictures are looked for in
    /// it instead of in the room, and their poses are taken relative to the AR camera.
    /// </summary>
    public IMarkerTracker? CameraTracker { get; set; }

    /// <summary>The tracker's newest result as this manager last used it.</summary>
    public MarkerTrackerResult CameraResult => _cameraResult;

    private void UpdateFromCamera(IMarkerTracker tracker, List<ArTrackedImage> added, List<ArTrackedImage> updated, List<ArTrackedImage> removed)
    {
        bool reset = _resetsSeen != ArSession.CurrentResetCount;
        _resetsSeen = ArSession.CurrentResetCount;
        SyncLibrary(tracker, removed, reset);
        if (!ArSession.IsTrackingNow) return;
        var cameraManager = ArCameraManager.Find();
        var camera = cameraManager is { Camera: not null, CurrentFacingDirection: CameraFacingDirection.World } ? cameraManager.Camera : null;
        if (camera == null) return;
        var result = tracker.Latest;
        _cameraResult = result;
        var eye = new Pose(camera.Transform.Position, camera.Transform.Rotation);
        // By index: the list comes as an interface, whose enumerator would be boxed every frame.
        for (int i = 0; i < result.Markers.Count; i++)
        {
            var sighting = result.Markers[i];
            _byTrackerId.TryGetValue(sighting.Id, out var image);
            if (sighting.State == MarkerTrackState.Tracking)
            {
                if (image == null)
                {
                    if (ReferenceById(sighting.Id) is not { } reference) continue;
                    image = CreateForCamera(sighting.Id, reference);
                    added.Add(image);
                }
                else updated.Add(image);
                image.TrackingState = TrackingState.Tracking;
                image.Limit = TrackingLimit.None;
                image.Transform.SetPositionAndRotation(
                    eye.Position + Vector3.Transform(sighting.Position, eye.Rotation),
                    Quaternion.Normalize(eye.Rotation * sighting.Rotation));
            }
            else if (image is { TrackingState: TrackingState.Tracking })
            {
                // Lost: the pose stays where it was last seen, as a phone's does.
                image.TrackingState = TrackingState.Limited;
                image.Limit = TrackingLimit.OutOfView;
                updated.Add(image);
            }
        }
    }

    /// <summary>Hands new library pictures to the tracker, and drops those that left it (all after a reset).</summary>
    private void SyncLibrary(IMarkerTracker tracker, List<ArTrackedImage> removed, bool reset)
    {
        _gone.Clear();
        foreach (var (reference, id) in _trackerIds)
            if (reset || !InLibrary(reference)) _gone.Add(reference);
        foreach (var reference in _gone)
        {
            int id = _trackerIds[reference];
            _trackerIds.Remove(reference);
            tracker.Remove(id);
            DropCameraImage(id, removed);
        }
        var library = ReferenceLibrary;
        if (library == null) return;
        for (int i = 0; i < library.Count; i++)
        {
            var reference = library[i];
            if (_trackerIds.ContainsKey(reference) || reference.Texture is not { IsReadable: true, IsReleased: false } texture) continue;
            int id = ++_nextTrackerId;
            _trackerIds[reference] = id;
            var size = reference.SpecifySize ? reference.Size : new Vector2(DefaultPrintWidth, DefaultPrintWidth * texture.Height / texture.Width);
            tracker.Add(id, texture.GetRgbaBytes().ToArray(), texture.Width, texture.Height, size);
        }
        if (reset)
            foreach (var id in _byTrackerId.Keys.ToList()) DropCameraImage(id, removed);
    }

    private void DropCameraImage(int id, List<ArTrackedImage> removed)
    {
        if (!_byTrackerId.Remove(id, out var image)) return;
        _trackables.Remove(image.TrackableId);
        image.TrackingState = TrackingState.None;
        removed.Add(image);
        Destroy(image.SceneObject);
    }

    private ArReferenceImage? ReferenceById(int id)
    {
        foreach (var (reference, known) in _trackerIds) if (known == id) return reference;
        return null;
    }

    private ArTrackedImage CreateForCamera(int id, ArReferenceImage reference)
    {
        _container ??= new SceneObject("Trackables", SceneObject);
        var obj = TrackedImageTemplate != null
            ? Instantiate(TrackedImageTemplate, Vector3.Zero, Quaternion.Identity, _container.Transform)
            : new SceneObject("Tracked image", _container);
        var image = obj.GetComponent<ArTrackedImage>() ?? obj.AddComponent<ArTrackedImage>();
        image.TrackableId = TrackableId.Next(0x494D414745);
        image.ReferenceImage = reference;
        image.Size = reference.SpecifySize ? reference.Size
            : new Vector2(DefaultPrintWidth, reference.Texture is { } t ? DefaultPrintWidth * t.Height / t.Width : DefaultPrintWidth);
        obj.Name = $"Tracked image {reference.Name}";
        _byTrackerId[id] = image;
        _trackables.Add(image.TrackableId, image);
        return image;
    }

    /// <summary>The diagnostics overlay's lines for the camera's pictures: features, matches, inliers, reprojection error and state.</summary>
    public List<string> CameraDiagnosticsLines()
    {
        var lines = new List<string>();
        var result = _cameraResult;
        lines.Add($"Camera pictures: {result.Markers.Count} · frame {result.Frame}");
        foreach (var s in result.Markers.Take(8))
        {
            string name = ReferenceById(s.Id)?.Name ?? $"#{s.Id}";
            string error = s.State == MarkerTrackState.Tracking ? $" · error {s.ReprojectionError:0.0} px · {-s.Position.Z:0.00} m" : "";
            lines.Add($"  {name} · {s.State} · {s.Features} features · {s.Matches} matches · {s.Inliers} inliers{error}");
        }
        return lines;
    }
}
