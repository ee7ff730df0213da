using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>A ray's hit on a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance)
{
    public Transform Transform => Collider.Transform;
}

/// <summary>Ray queries against the colliders of active objects. Main thread.</summary>
public static class Physics
{
    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        bool found = false;
        foreach (var c in RaycastAll(ray, maxDistance))
        {
            if (!found || c.Distance < hit.Distance) { hit = c; found = true; }
        }
        return found;
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in Component.FindObjectsOfType<Collider>())
        {
            if (!c.IsActiveAndEnabled) continue;
            var t = c.Intersect(ray);
            if (t is { } d && d <= maxDistance) hits.Add(new RaycastHit(c, ray.GetPoint(d), d));
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }
}
