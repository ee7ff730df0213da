using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// Keeps the device inside the room: it is a small sphere that no surface (wall, floor, ceiling,
/// table top) and no piece of furniture lets through. A move is tried along each axis in turn, so
/// the device slides along a wall instead of sticking to it. Pure; any thread.
/// </summary>
internal static class RoomCollision
{
    /// <summary>Where a sphere of <paramref name="radius"/> moving from <paramref name="from"/> towards <paramref name="to"/> ends.</summary>
    public static Vector3 Slide(ArRoom room, IReadOnlyList<RoomObstacle> solids, Vector3 from, Vector3 to, float radius)
    {
        // Already stuck (a start pose or a test put it there): let it move out freely.
        if (Blocked(room, solids, from, radius)) return to;
        var p = from;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY })
        {
            var candidate = p + axis * Vector3.Dot(to - p, axis);
            if (!Blocked(room, solids, candidate, radius)) p = candidate;
        }
        return p;
    }

    public static bool Blocked(ArRoom room, IReadOnlyList<RoomObstacle> solids, Vector3 p, float radius)
    {
        foreach (var s in room.Surfaces)
        {
            float d = Vector3.Dot(p - s.Pose.Position, s.Normal);
            if (MathF.Abs(d) < radius && Polygon2D.Contains(s.Polygon, s.ToLocal(p))) return true;
        }
        foreach (var o in solids)
            if (o.Overlaps(p, radius)) return true;
        return false;
    }
}
