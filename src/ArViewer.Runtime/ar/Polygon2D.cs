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
            foreach (var v in polygon) sum += v;
            return polygon.Count == 0 ? Vector2.Zero : sum / polygon.Count;
        }
        return new Vector2(cx, cy) / (3 * a);
    }

    public static (Vector2 Min, Vector2 Max) Bounds(IReadOnlyList<Vector2> polygon)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in polygon) { min = Vector2.Min(min, v); max = Vector2.Max(max, v); }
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
}
