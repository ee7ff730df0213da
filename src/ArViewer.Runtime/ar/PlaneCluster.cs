using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// Found feature points of one surface that lie close together, and the plane they make once
/// there are enough of them: its outline is their convex hull, so it covers only ground the camera
/// has seen. Main thread.
/// </summary>
internal sealed class PlaneCluster(int order)
{
    private readonly List<(int Id, Vector2 Local)> _points = new();
    private Vector2[]? _hull;

    /// <summary>Which came first on its surface; the older cluster survives a merge.</summary>
    public int Order { get; } = order;

    public IReadOnlyList<(int Id, Vector2 Local)> Points => _points;

    /// <summary>Points were added since the plane was last placed.</summary>
    public bool Changed { get; set; }

    public ArPlane? Plane { get; set; }

    /// <summary>The outline in surface space, counter-clockwise.</summary>
    public Vector2[] Hull => _hull ??= Polygon2D.ConvexHull(_points.Select(p => p.Local));

    public float Area => Hull.Length < 3 ? 0 : Polygon2D.Area(Hull);

    public void Add(int id, Vector2 local)
    {
        _points.Add((id, local));
        _hull = null;
        Changed = true;
    }
}
