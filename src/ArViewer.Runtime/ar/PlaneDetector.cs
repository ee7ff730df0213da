using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// How one room surface turns into a plane: how long the device has seen it, where it was first
/// seen and how far its polygon has grown from there towards the whole surface. Main thread.
/// </summary>
internal sealed class PlaneDetector
{
    private const int Grid = 9;
    private readonly Vector2[] _samples;

    public PlaneDetector(RoomSurface surface)
    {
        Surface = surface;
        var (min, max) = Polygon2D.Bounds(surface.Polygon);
        var samples = new List<Vector2>();
        for (int i = 0; i < Grid; i++)
            for (int j = 0; j < Grid; j++)
            {
                var p = new Vector2(min.X + (max.X - min.X) * (i + 0.5f) / Grid, min.Y + (max.Y - min.Y) * (j + 0.5f) / Grid);
                if (Polygon2D.Contains(surface.Polygon, p)) samples.Add(p);
            }
        _samples = samples.ToArray();
    }

    public RoomSurface Surface { get; }

    public float SeenSeconds { get; private set; }

    /// <summary>0..1: the share of the way from the first-seen patch to the whole surface.</summary>
    public float Growth { get; private set; }

    /// <summary>Surface-space point the plane grows from: the middle of what was seen first.</summary>
    public Vector2 Origin { get; private set; }

    public ArPlane? Plane { get; set; }

    /// <summary>Samples of the surface the device sees now, in surface space.</summary>
    public List<Vector2> VisibleSamples(in DeviceView view, float maxDistance)
    {
        var seen = new List<Vector2>();
        foreach (var s in _samples)
            if (view.Sees(Surface.ToWorld(s), Surface.Normal, maxDistance, Surface, out _)) seen.Add(s);
        return seen;
    }

    /// <summary>Adds seen time; true once the surface has been seen long enough to become a plane.</summary>
    public bool Observe(List<Vector2> visible, float deltaTime, float detectionSeconds)
    {
        SeenSeconds += deltaTime;
        if (SeenSeconds < detectionSeconds) return false;
        var sum = Vector2.Zero;
        foreach (var v in visible) sum += v;
        Origin = sum / visible.Count;
        return true;
    }

    /// <summary>Grows the polygon while seen; true when it changed.</summary>
    public bool Grow(float deltaTime, float initialExtent, float growthSeconds)
    {
        if (Growth >= 1f) return false;
        float rate = (1f - initialExtent) / Math.Max(0.01f, growthSeconds);
        Growth = Math.Min(1f, Growth == 0 ? initialExtent : Growth + rate * deltaTime);
        return true;
    }

    /// <summary>The current polygon in surface space: the surface drawn in towards the origin.</summary>
    public Vector2[] Polygon()
    {
        var poly = new Vector2[Surface.Polygon.Count];
        for (int i = 0; i < poly.Length; i++) poly[i] = Vector2.Lerp(Origin, Surface.Polygon[i], Growth);
        return poly;
    }
}
