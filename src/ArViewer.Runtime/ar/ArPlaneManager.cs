using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// Finds planes from what the camera sees. While enabled and the session tracks, it looks at the
/// feature points in view every <see cref="UpdateInterval"/> seconds; each look may pick a point
/// out (dim light, a grazing angle or distance make that less likely, the torch helps), and a
/// point picked out <see cref="LooksToFind"/> times is found. Found points close together on a
/// surface of a requested alignment form a plane once there are <see cref="MinPoints"/> of them;
/// its outline is their hull, so it grows only over ground that has been seen and keeps its shape
/// out of view. Planes that meet merge. Planes stay when detection stops; a session reset removes
/// them. Main thread; works in its frame step and raises <see cref="PlanesChanged"/> there, only
/// in frames that look.
/// </summary>
public sealed class ArPlaneManager : Component
{
    [NotCopied] private readonly Dictionary<RoomSurface, PlaneDetector> _detectors = new();
    [NotCopied] private readonly ArTrackables<ArPlane> _trackables = new();
    [NotCopied] private SceneObject? _container;
    [NotCopied] private int _resetsSeen;
    [NotCopied] private float _sinceLook;
    [NotCopied] private int _looks;
    // Reused from frame to frame; a report gets its own copies.
    [NotCopied] private readonly List<ArPlane> _added = new(), _updated = new(), _removed = new();
    [NotCopied] private readonly HashSet<PlaneDetector> _touched = new();

    public PlaneDetectionMode RequestedDetectionMode { get; set; } = PlaneDetectionMode.Both;

    /// <summary>What is being looked for now: the request while enabled and tracking, else None.</summary>
    public PlaneDetectionMode CurrentDetectionMode { get; private set; }

    public ArTrackables<ArPlane> Trackables => _trackables;

    /// <summary>Seconds between looks (and plane reports), as a phone's tracker updates a few times a second.</summary>
    public float UpdateInterval { get; set; } = 0.15f;

    /// <summary>Looks that must pick a point out before it is found.</summary>
    public int LooksToFind { get; set; } = 2;

    /// <summary>Found points a cluster needs before it becomes a plane.</summary>
    public int MinPoints { get; set; } = 6;

    /// <summary>Feature points farther than this (metres) are not looked at.</summary>
    public float MaxDistance { get; set; } = 5f;

    /// <summary>The room to look at; the scene's room view when not set.</summary>
    public ArRoomView? Room { get; set; }

    /// <summary>A template for plane objects; plane, renderer and visualizers are added when it lacks them.</summary>
    public SceneObject? PlaneTemplate { get; set; }

    /// <summary>Looks made since the manager began (or the last reset).</summary>
    public int Looks => _looks;

    public event Action<ArTrackablesChangedEventArgs<ArPlane>>? PlanesChanged;

    public ArPlane? GetPlane(TrackableId id) => _trackables.GetTrackable(id);

    /// <summary>Feature points found so far (picked out often enough), on every surface.</summary>
    public int FoundPoints
    {
        get
        {
            int found = 0;
            foreach (var detector in _detectors.Values) found += detector.FoundCount;
            return found;
        }
    }

    /// <summary>Whether a feature point has been found (it counts towards a plane).</summary>
    public bool IsFound(in FeaturePoint point) => point.Surface is { } s && _detectors.TryGetValue(s, out var d) && d.IsFound(point.Id);

    protected override void OnEnable() => _resetsSeen = ArSession.CurrentResetCount;

    protected override void OnDisable() => CurrentDetectionMode = PlaneDetectionMode.None;

    protected override void Update()
    {
        _added.Clear();
        _updated.Clear();
        _removed.Clear();
        if (_resetsSeen != ArSession.CurrentResetCount)
        {
            _resetsSeen = ArSession.CurrentResetCount;
            RemoveAll(_removed);
        }
        CurrentDetectionMode = ArSession.IsTrackingNow ? RequestedDetectionMode : PlaneDetectionMode.None;
        var cameraManager = ArCameraManager.Find();
        var room = Room ?? ArRoomView.Find();
        _sinceLook += Time.DeltaTime;
        if (CurrentDetectionMode != PlaneDetectionMode.None && room != null && cameraManager is { Camera: { } camera }
            && cameraManager.CurrentFacingDirection == CameraFacingDirection.World && _sinceLook >= UpdateInterval)
        {
            _sinceLook = 0;
            Look(room.Features, camera, cameraManager.TorchOn, _added, _updated, _removed);
        }
        if (_added.Count + _updated.Count + _removed.Count > 0)
            PlanesChanged?.Invoke(new ArTrackablesChangedEventArgs<ArPlane>(new(_added), new(_updated), new(_removed)));
    }

    private void Look(FeaturePointCloud cloud, Camera camera, bool torch, List<ArPlane> added, List<ArPlane> updated, List<ArPlane> removed)
    {
        _looks++;
        var eye = camera.Transform.Position;
        var points = cloud.Points;
        var touched = _touched;
        touched.Clear();
        var visible = cloud.Visible(camera, MaxDistance);
        for (int n = 0; n < visible.Count; n++)
        {
            int index = visible[n];
            var point = points[index];
            if (point.Surface is not { } surface || !CurrentDetectionMode.Detects(surface.Alignment)) continue;
            if (!_detectors.TryGetValue(surface, out var detector)) _detectors[surface] = detector = new PlaneDetector(surface);
            bool picked = cloud.Chance(point.Id, _looks) < cloud.DetectionChance(index, eye, torch);
            if (detector.Look(point, picked, LooksToFind)) touched.Add(detector);
        }
        foreach (var detector in _detectors.Values)
        {
            if (!touched.Contains(detector)) continue;
            detector.MergeTouching();
            foreach (var (plane, into) in detector.TakeSubsumed())
            {
                plane.SubsumedBy = into.Plane;
                _trackables.Remove(plane.TrackableId);
                added.Remove(plane);
                updated.Remove(plane);
                removed.Add(plane);
                Destroy(plane.SceneObject);
            }
            foreach (var cluster in detector.Clusters)
            {
                if (!cluster.Changed) continue;
                if (cluster.Plane == null)
                {
                    if (cluster.Points.Count < MinPoints || cluster.Hull.Length < 3) continue;
                    cluster.Plane = CreatePlane(detector.Surface);
                    added.Add(cluster.Plane);
                }
                else if (!added.Contains(cluster.Plane) && !updated.Contains(cluster.Plane)) updated.Add(cluster.Plane);
                cluster.Changed = false;
                Place(cluster.Plane, detector.Surface, cluster.Hull);
            }
        }
    }

    private ArPlane CreatePlane(RoomSurface surface)
    {
        _container ??= new SceneObject("Trackables", SceneObject);
        var obj = PlaneTemplate != null ? Instantiate(PlaneTemplate, _container.Transform) : new SceneObject("Plane", _container);
        obj.Layer = Layers.Default;
        var alignment = surface.Alignment;
        var plane = obj.GetComponent<ArPlane>() ?? obj.AddComponent<ArPlane>();
        plane.TrackableId = TrackableId.Next(0x504C414E45);
        plane.Alignment = alignment;
        plane.Surface = surface;
        plane.DetectedAt = Time.Now;
        obj.Name = $"Plane {plane.TrackableId.SubId2} ({surface.Name})";
        var renderer = obj.GetComponent<MeshRenderer>() ?? obj.AddComponent<MeshRenderer>();
        renderer.Material ??= PlaneMesh.CreateMaterial(alignment);
        if (obj.GetComponent<ArFeatheredPlaneVisualizer>() == null) obj.AddComponent<ArFeatheredPlaneVisualizer>();
        if (obj.GetComponent<ArPlaneMeshVisualizer>() == null) obj.AddComponent<ArPlaneMeshVisualizer>();
        _trackables.Add(plane.TrackableId, plane);
        return plane;
    }

    /// <summary>Moves the plane object to the outline's centre and hands it the outline in plane space.</summary>
    private static void Place(ArPlane plane, RoomSurface surface, Vector2[] outline)
    {
        var centre = Polygon2D.Centroid(outline);
        plane.Transform.SetPositionAndRotation(surface.ToWorld(centre), surface.Pose.Rotation);
        plane.SetBoundary(outline.Select(p => p - centre).ToArray());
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
        _looks = 0;
    }
}
