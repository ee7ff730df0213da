using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// A piece of furniture as a solid: the footprint of a table top or shelf from the floor up to its
/// top. A shelf's body is closed and hides what is behind it; a table stands on legs, so it only
/// stops the device. Immutable; any thread.
/// </summary>
internal sealed class RoomObstacle
{
    private RoomObstacle(RoomSurface top, float depth, bool hidesView)
    {
        Top = top;
        Depth = depth;
        HidesView = hidesView;
    }

    public RoomSurface Top { get; }

    /// <summary>How far the solid reaches down from the top (to the floor).</summary>
    public float Depth { get; }

    public bool HidesView { get; }

    /// <summary>The solids of a room's furniture: tables and shelves that face up.</summary>
    public static List<RoomObstacle> Of(ArRoom room)
    {
        var list = new List<RoomObstacle>();
        foreach (var s in room.Surfaces)
        {
            if (s.Kind is not (RoomSurfaceKind.Table or RoomSurfaceKind.Shelf) || s.Alignment != PlaneAlignment.HorizontalUp) continue;
            float floor = room.Surfaces.Where(f => f.Kind == RoomSurfaceKind.Floor && f.Pose.Position.Y < s.Pose.Position.Y)
                .Select(f => f.Pose.Position.Y).DefaultIfEmpty(0f).Max();
            list.Add(new RoomObstacle(s, s.Pose.Position.Y - floor, s.Kind == RoomSurfaceKind.Shelf));
        }
        return list;
    }

    /// <summary>A sphere at <paramref name="p"/> overlaps the solid.</summary>
    public bool Overlaps(Vector3 p, float radius)
    {
        var local = Vector3.Transform(p - Top.Pose.Position, Quaternion.Inverse(Top.Pose.Rotation));
        if (local.Y > radius || local.Y < -Depth - radius) return false;
        var flat = new Vector2(local.X, local.Z);
        return Polygon2D.Contains(Top.Polygon, flat) || Polygon2D.DistanceToEdges(Top.Polygon, flat) < radius;
    }

    /// <summary>Whether a world point lies inside the solid's footprint below its top (a floor spot under a shelf).</summary>
    public bool Covers(Vector3 p) => Overlaps(p, 0f) && Vector3.Dot(p - Top.Pose.Position, Top.Normal) < -0.01f;

    /// <summary>Distance along the ray to where it enters the solid, or null.</summary>
    public float? Intersect(Ray ray)
    {
        // Slabs in the top's frame: the footprint's bounds across, the depth down.
        var inverse = Quaternion.Inverse(Top.Pose.Rotation);
        var o = Vector3.Transform(ray.Origin - Top.Pose.Position, inverse);
        var d = Vector3.Transform(ray.Direction, inverse);
        var (min2, max2) = Polygon2D.Bounds(Top.Polygon);
        var min = new Vector3(min2.X, -Depth, min2.Y);
        var max = new Vector3(max2.X, 0, max2.Y);
        float near = 0, far = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) return null;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return null;
        }
        return near;
    }
}
