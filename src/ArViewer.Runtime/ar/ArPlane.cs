using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// A detected plane. Its object sits at the plane's centre with local +Y along the normal; the
/// boundary polygon is in plane space (local x and z). The plane manager creates, updates and
/// removes it. Main thread.
/// </summary>
public sealed class ArPlane : Component
{
    private Vector2[] _boundary = [];

    public TrackableId TrackableId { get; internal set; }

    public PlaneAlignment Alignment { get; internal set; }

    public TrackingState TrackingState { get; internal set; } = TrackingState.Tracking;

    /// <summary>Corners in plane space, counter-clockwise seen from the front.</summary>
    public IReadOnlyList<Vector2> Boundary => _boundary;

    public Vector3 Center => Transform.Position;

    public Vector3 Normal => Transform.Up;

    public Pose Pose => new(Transform.Position, Transform.Rotation);

    /// <summary>Half the size of the rectangle around the boundary.</summary>
    public Vector2 Extents
    {
        get
        {
            if (_boundary.Length == 0) return Vector2.Zero;
            var (min, max) = Polygon2D.Bounds(_boundary);
            return (max - min) / 2;
        }
    }

    public Vector2 Size => Extents * 2;

    public float Area => Polygon2D.Area(_boundary);

    /// <summary>Time (seconds of frame time) when the plane was found.</summary>
    public float DetectedAt { get; internal set; }

    /// <summary>Seconds since the plane was found.</summary>
    public float Age => Time.Now - DetectedAt;

    /// <summary>The older plane this one merged into; it is removed in the same report.</summary>
    public ArPlane? SubsumedBy { get; internal set; }

    /// <summary>Raised when the boundary changes (the plane grew).</summary>
    public event Action<ArPlane>? BoundaryChanged;

    /// <summary>The room surface this plane was found on; the simulation's own link.</summary>
    internal RoomSurface? Surface { get; set; }

    /// <summary>The point in plane space (x, z) of a world point.</summary>
    public Vector2 ToPlaneSpace(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        return new Vector2(local.X, local.Z);
    }

    /// <summary>Whether a world point on the plane lies inside the boundary.</summary>
    public bool ContainsPoint(Vector3 world) => Polygon2D.Contains(_boundary, ToPlaneSpace(world));

    internal void SetBoundary(Vector2[] planeSpace)
    {
        _boundary = Polygon2D.IsCounterClockwiseFromAbove(planeSpace) ? planeSpace : planeSpace.Reverse().ToArray();
        BoundaryChanged?.Invoke(this);
    }
}
