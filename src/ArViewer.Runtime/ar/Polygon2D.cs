using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>Small geometry on 2D polygons (plane and surface space: x and z). Pure; any thread.</summary>
public static class Polygon2D
{
    /// <summary>Even-odd test; points on an edge may fall either way.</summary>
    public static bool Contains(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public static float Area(IReadOnlyList<Vector2> polygon)
    {
        float sum = 0;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
            sum += polygon[j].X * polygon[i].Y - polygon[i].X * polygon[j].Y;
        return MathF.Abs(sum) / 2;
    }

    /// <summary>The area centroid; the vertex average for degenerate polygons.</summary>
    public static Vector2 Centroid(IReadOnlyList<Vector2> polygon)
    {
        float a = 0, cx = 0, cy = 0;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            float cross = polygon[j].X * polygon[i].Y - polygon[i].X * polygon[j].Y;
            a += cross;
            cx += (polygon[j].X + polygon[i].X) * cross;
            cy += (polygon[j].Y + polygon[i].Y) * cross;
        }
        if (MathF.Abs(a) < 1e-9f)
        {
            var sum = Vector2.Zero;
            for (int i = 0; i < polygon.Count; i++) sum += polygon[i];
            return polygon.Count == 0 ? Vector2.Zero : sum / polygon.Count;
        }
        return new Vector2(cx, cy) / (3 * a);
    }

    public static (Vector2 Min, Vector2 Max) Bounds(IReadOnlyList<Vector2> polygon)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < polygon.Count; i++) { min = Vector2.Min(min, polygon[i]); max = Vector2.Max(max, polygon[i]); }
        return (min, max);
    }

    /// <summary>True when the vertices turn counter-clockwise seen from +Y (x right, z towards the viewer).</summary>
    public static bool IsCounterClockwiseFromAbove(IReadOnlyList<Vector2> polygon)
    {
        float sum = 0;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
            sum += polygon[j].X * polygon[i].Y - polygon[i].X * polygon[j].Y;
        // In x-z with y up, a positive x·z cross sum runs clockwise seen from above.
        return sum < 0;
    }

    /// <summary>Distance from a point to the nearest edge of the polygon.</summary>
    public static float DistanceToEdges(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var a = polygon[j];
            var ab = polygon[i] - a;
            float t = ab.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>The convex hull, counter-clockwise in x-y (Andrew's monotone chain); fewer than three points come back as they are.</summary>
    public static Vector2[] ConvexHull(IEnumerable<Vector2> points)
    {
        var p = points.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        if (p.Length < 3) return p;
        var hull = new Vector2[p.Length * 2];
        int k = 0;
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        for (int i = 0; i < p.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0) k--;
            hull[k++] = p[i];
        }
        for (int i = p.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0) k--;
            hull[k++] = p[i];
        }
        return hull[..(k - 1)];
    }

    /// <summary>Whether two convex polygons overlap or touch.</summary>
    public static bool Overlap(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b)
    {
        if (a.Count < 3 || b.Count < 3) return false;
        // Indexed loops: these lists are arrays, whose interface enumerator is allocated.
        for (int i = 0; i < a.Count; i++) if (Contains(b, a[i])) return true;
        for (int i = 0; i < b.Count; i++) if (Contains(a, b[i])) return true;
        for (int i = 0, j = a.Count - 1; i < a.Count; j = i++)
            for (int k = 0, l = b.Count - 1; k < b.Count; l = k++)
                if (SegmentsCross(a[j], a[i], b[l], b[k])) return true;
        return false;
    }

    private static bool SegmentsCross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        float d1 = Cross(q1, q2, p1), d2 = Cross(q1, q2, p2), d3 = Cross(p1, p2, q1), d4 = Cross(p1, p2, q2);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }
}
