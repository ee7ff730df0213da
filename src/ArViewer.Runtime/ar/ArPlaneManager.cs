namespace ArViewer.Runtime;

/// <summary>
/// Finds planes on the room's surfaces. While enabled and the session tracks, a surface of a
/// requested alignment that the device sees for <see cref="DetectionSeconds"/> becomes a plane,
/// whose polygon then grows towards the whole surface while it stays in view. Planes stay when
/// detection stops; a session reset removes them. Main thread; works in its frame step and
/// raises <see cref="PlanesChanged"/> there, at most once a frame.
/// </summary>
public sealed class ArPlaneManager : Component
{
    [NotCopied] private readonly Dictionary<RoomSurface, PlaneDetector> _detectors = new();
    [NotCopied] private readonly ArTrackables<ArPlane> _trackables = new();
    [NotCopied] private SceneObject? _container;
    [NotCopied] private int _resetsSeen;

    public PlaneDetectionMode RequestedDetectionMode { get; set; } = PlaneDetectionMode.Both;

    /// <summary>What is being looked for now: the request while enabled and tracking, else None.</summary>
    public PlaneDetectionMode CurrentDetectionMode { get; private set; }

    public ArTrackables<ArPlane> Trackables => _trackables;

    /// <summary>Seconds a surface must be in view before it becomes a plane.</summary>
    public float DetectionSeconds { get; set; } = 0.4f;

    /// <summary>Seconds of view for a new plane to grow to the whole surface.</summary>
    public float GrowthSeconds { get; set; } = 1.5f;

    /// <summary>A new plane's size, as a share of the surface around where it was seen.</summary>
    public float InitialExtent { get; set; } = 0.3f;

    /// <summary>Surfaces farther than this (metres) are not detected.</summary>
    public float MaxDistance { get; set; } = 5f;

    /// <summary>The room to look at; the scene's room view when not set.</summary>
    public ArRoomView? Room { get; set; }

    /// <summary>A template for plane objects; plane, renderer and visualizers are added when it lacks them.</summary>
    public SceneObject? PlanePrefab { get; set; }

    public event Action<ArTrackablesChangedEventArgs<ArPlane>>? PlanesChanged;

    public ArPlane? GetPlane(TrackableId id) => _trackables.GetTrackable(id);

    protected override void OnEnable() => _resetsSeen = ArSession.CurrentResetCount;

    protected override void OnDisable() => CurrentDetectionMode = PlaneDetectionMode.None;

    protected override void Update()
    {
        var removed = new List<ArPlane>();
        if (_resetsSeen != ArSession.CurrentResetCount)
        {
            _resetsSeen = ArSession.CurrentResetCount;
            RemoveAll(removed);
        }
        var added = new List<ArPlane>();
        var updated = new List<ArPlane>();
        CurrentDetectionMode = ArSession.IsTrackingNow ? RequestedDetectionMode : PlaneDetectionMode.None;
        var cameraManager = ArCameraManager.Find();
        var room = Room ?? ArRoomView.Find();
        if (CurrentDetectionMode != PlaneDetectionMode.None && room != null && cameraManager is { Camera: { } camera }
            && cameraManager.CurrentFacingDirection == CameraFacingDirection.World)
            Detect(new DeviceView(camera, room.Room), room.Room, added, updated);
        if (added.Count + updated.Count + removed.Count > 0)
            PlanesChanged?.Invoke(new ArTrackablesChangedEventArgs<ArPlane>(added, updated, removed));
    }

    private void Detect(in DeviceView view, ArRoom room, List<ArPlane> added, List<ArPlane> updated)
    {
        float dt = Time.DeltaTime;
        foreach (var surface in room.Surfaces)
        {
            if (!CurrentDetectionMode.Detects(surface.Alignment)) continue;
            if (!_detectors.TryGetValue(surface, out var detector)) _detectors[surface] = detector = new PlaneDetector(surface);
            if (detector.Plane != null && detector.Growth >= 1f) continue;
            var visible = detector.VisibleSamples(view, MaxDistance);
            if (visible.Count == 0) continue;
            if (detector.Plane == null)
            {
                if (!detector.Observe(visible, dt, DetectionSeconds)) continue;
                detector.Grow(dt, InitialExtent, GrowthSeconds);
                detector.Plane = CreatePlane(surface);
                Place(detector);
                added.Add(detector.Plane);
            }
            else if (detector.Grow(dt, InitialExtent, GrowthSeconds))
            {
                Place(detector);
                updated.Add(detector.Plane);
            }
        }
    }

    private ArPlane CreatePlane(RoomSurface surface)
    {
        _container ??= new SceneObject("Trackables", SceneObject);
        var obj = PlanePrefab != null ? Instantiate(PlanePrefab, _container.Transform) : new SceneObject("Plane", _container);
        obj.Layer = Layers.Default;
        var alignment = surface.Alignment;
        var plane = obj.GetComponent<ArPlane>() ?? obj.AddComponent<ArPlane>();
        plane.TrackableId = TrackableId.Next(0x504C414E45);
        plane.Alignment = alignment;
        plane.Surface = surface;
        obj.Name = $"Plane {plane.TrackableId.SubId2} ({surface.Name})";
        var renderer = obj.GetComponent<MeshRenderer>() ?? obj.AddComponent<MeshRenderer>();
        renderer.Material ??= PlaneMesh.CreateMaterial(alignment);
        if (obj.GetComponent<ArFeatheredPlaneVisualizer>() == null) obj.AddComponent<ArFeatheredPlaneVisualizer>();
        if (obj.GetComponent<ArPlaneMeshVisualizer>() == null) obj.AddComponent<ArPlaneMeshVisualizer>();
        _trackables.Add(plane.TrackableId, plane);
        return plane;
    }

    /// <summary>Moves the plane object to the polygon's centre and hands it the polygon in plane space.</summary>
    private static void Place(PlaneDetector detector)
    {
        var plane = detector.Plane!;
        var polygon = detector.Polygon();
        var centre = Polygon2D.Centroid(polygon);
        plane.Transform.SetPositionAndRotation(detector.Surface.ToWorld(centre), detector.Surface.Pose.Rotation);
        plane.SetBoundary(polygon.Select(p => p - centre).ToArray());
    }

    private void RemoveAll(List<ArPlane> removed)
    {
        foreach (var plane in _trackables)
        {
            removed.Add(plane);
            Destroy(plane.SceneObject);
        }
        _trackables.Clear();
        _detectors.Clear();
    }
}
