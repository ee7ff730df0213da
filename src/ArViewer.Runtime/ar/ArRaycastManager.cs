using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>A raycast's hit on a detected plane.</summary>
public readonly record struct ArRaycastHit(Pose Pose, float Distance, TrackableId TrackableId, TrackableType HitType, ArPlane? Plane)
{
    public ArPlane? Trackable => Plane;
}

/// <summary>
/// Casts rays from the AR camera through screen points against detected planes (hidden planes
/// included, as a device tracks them either way). Main thread.
/// </summary>
public sealed class ArRaycastManager : Component
{
    /// <summary>The camera the rays start from; the AR camera manager's camera when not set.</summary>
    public Camera? ArCamera { get; set; }

    /// <summary>
    /// Fills <paramref name="hits"/> (cleared first) with hits nearest first; true when there is one.
    /// Screen points are pixels with the origin at the bottom left.
    /// </summary>
    public bool Raycast(Vector2 screenPoint, List<ArRaycastHit> hits, TrackableType trackableTypes = TrackableType.PlaneInsideBoundary)
    {
        hits.Clear();
        var camera = ArCamera ?? ArCameraManager.Find()?.Camera ?? Camera.Main;
        if (camera == null) return false;
        return Raycast(camera.ScreenPointToRay(new Vector3(screenPoint, 0)), hits, trackableTypes);
    }

    /// <summary>The same from a world-space ray.</summary>
    public bool Raycast(Ray ray, List<ArRaycastHit> hits, TrackableType trackableTypes = TrackableType.PlaneInsideBoundary)
    {
        hits.Clear();
        foreach (var manager in FindObjectsOfType<ArPlaneManager>(includeInactive: true))
            foreach (var plane in manager.Trackables)
                if (!plane.IsDestroyed && Hit(ray, plane, trackableTypes) is { } hit) hits.Add(hit);
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.Count > 0;
    }

    private static ArRaycastHit? Hit(Ray ray, ArPlane plane, TrackableType types)
    {
        var normal = plane.Normal;
        float denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-6f) return null;
        float t = Vector3.Dot(plane.Center - ray.Origin, normal) / denom;
        if (t <= 0) return null;
        var point = ray.GetPoint(t);
        var local = plane.ToPlaneSpace(point);
        TrackableType kind;
        if (types.HasFlag(TrackableType.PlaneInsideBoundary) && Polygon2D.Contains(plane.Boundary, local)) kind = TrackableType.PlaneInsideBoundary;
        else if (types.HasFlag(TrackableType.PlaneBounds) && InBounds(plane, local)) kind = TrackableType.PlaneBounds;
        else if (types.HasFlag(TrackableType.PlaneInfinity)) kind = TrackableType.PlaneInfinity;
        else return null;
        return new ArRaycastHit(new Pose(point, plane.Transform.Rotation), t, plane.TrackableId, kind, plane);
    }

    private static bool InBounds(ArPlane plane, Vector2 local)
    {
        if (plane.Boundary.Count == 0) return false;
        var (min, max) = Polygon2D.Bounds(plane.Boundary);
        return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y;
    }
}
