using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// How one room surface turns into planes: each look at a seen feature point may pick it out
/// (light, angle and distance decide how likely); a point picked out often enough is found and
/// joins the cluster of found points near it, or starts one. Clusters that come close or whose
/// outlines meet merge, the older one keeping its plane. Main thread.
/// </summary>
internal sealed class PlaneDetector
{
    private readonly Dictionary<int, int> _hits = new();
    private readonly Dictionary<int, PlaneCluster> _clusterOf = new();
    private readonly Dictionary<(int, int), List<(int Id, Vector2 Local)>> _cells = new();
    private readonly List<PlaneCluster> _clusters = new();
    private readonly List<(ArPlane Plane, PlaneCluster Into)> _subsumed = new();
    private int _clustersMade;

    public PlaneDetector(RoomSurface surface)
    {
        Surface = surface;
        // Neighbouring points of the surface's own spread link up; a gap of two missing ones does not.
        LinkDistance = 2.2f / MathF.Sqrt(FeaturePointCloud.Density(surface.Texture));
    }

    public RoomSurface Surface { get; }

    public float LinkDistance { get; }

    public IReadOnlyList<PlaneCluster> Clusters => _clusters;

    /// <summary>Points of this surface found so far.</summary>
    public int FoundCount => _clusterOf.Count;

    public bool IsFound(int id) => _clusterOf.ContainsKey(id);

    /// <summary>Planes whose cluster merged into an older one since the last call; the caller removes them.</summary>
    public List<(ArPlane Plane, PlaneCluster Into)> TakeSubsumed()
    {
        var list = _subsumed.ToList();
        _subsumed.Clear();
        return list;
    }

    /// <summary>One look at a seen point; true when this look found it.</summary>
    public bool Look(in FeaturePoint point, bool picked, int looksToFind)
    {
        if (!picked || _clusterOf.ContainsKey(point.Id)) return false;
        int hits = _hits.GetValueOrDefault(point.Id) + 1;
        _hits[point.Id] = hits;
        if (hits < looksToFind) return false;
        Add(point.Id, point.Local);
        return true;
    }

    /// <summary>Merges clusters whose outlines overlap or touch.</summary>
    public void MergeTouching()
    {
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int i = 0; i < _clusters.Count && !merged; i++)
                for (int j = i + 1; j < _clusters.Count && !merged; j++)
                    if (Polygon2D.Overlap(_clusters[i].Hull, _clusters[j].Hull))
                    {
                        var (older, younger) = _clusters[i].Order < _clusters[j].Order ? (_clusters[i], _clusters[j]) : (_clusters[j], _clusters[i]);
                        Merge(older, younger);
                        merged = true;
                    }
        }
    }

    private void Add(int id, Vector2 local)
    {
        var near = new List<PlaneCluster>();
        var (cx, cz) = Cell(local);
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
            {
                if (!_cells.TryGetValue((cx + dx, cz + dz), out var cell)) continue;
                foreach (var (other, at) in cell)
                    if (Vector2.Distance(at, local) <= LinkDistance && !near.Contains(_clusterOf[other])) near.Add(_clusterOf[other]);
            }
        PlaneCluster target;
        if (near.Count == 0)
        {
            target = new PlaneCluster(_clustersMade++);
            _clusters.Add(target);
        }
        else
        {
            target = near.MinBy(c => c.Order)!;
            foreach (var other in near)
                if (other != target) Merge(target, other);
        }
        target.Add(id, local);
        _clusterOf[id] = target;
        var key = Cell(local);
        if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new();
        list.Add((id, local));
    }

    private void Merge(PlaneCluster into, PlaneCluster from)
    {
        foreach (var (id, local) in from.Points)
        {
            into.Add(id, local);
            _clusterOf[id] = into;
        }
        _clusters.Remove(from);
        if (from.Plane == null) return;
        // A cluster without a plane yet carries on the younger one's plane rather than dropping it.
        if (into.Plane == null) into.Plane = from.Plane;
        else _subsumed.Add((from.Plane, into));
        from.Plane = null;
    }

    private (int, int) Cell(Vector2 local) => ((int)MathF.Floor(local.X / LinkDistance), (int)MathF.Floor(local.Y / LinkDistance));
}
