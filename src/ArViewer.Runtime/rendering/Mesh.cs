using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// Triangles with per-vertex positions and optional normals, texture coordinates (v from the top,
/// as in glTF) and colours, split into sub-meshes that each take one material. Built on any thread;
/// the renderer uploads it when first drawn and again after <see cref="Asset.Version"/> changes.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = [];

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value; RecalculateBounds(); MarkChanged(); }
    }

    public Vector3[]? Normals { get; set; }
    public Vector2[]? Uv { get; set; }
    public Color32[]? Colors { get; set; }

    /// <summary>Triangle index lists, one per sub-mesh (three indices a triangle).</summary>
    public List<int[]> SubMeshes { get; } = new();

    public Bounds Bounds { get; private set; }

    public int TriangleCount => SubMeshes.Sum(s => s.Length / 3);

    public int[] Triangles
    {
        get => SubMeshes.Count == 0 ? [] : SubMeshes[0];
        set { SubMeshes.Clear(); SubMeshes.Add(value); MarkChanged(); }
    }

    public void AddSubMesh(int[] indices)
    {
        SubMeshes.Add(indices);
        MarkChanged();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Flat-ish normals from the triangles, for meshes that come without them.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var sub in SubMeshes)
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                var a = _vertices[sub[i]]; var b = _vertices[sub[i + 1]]; var c = _vertices[sub[i + 2]];
                var f = Vector3.Cross(b - a, c - a);
                n[sub[i]] += f; n[sub[i + 1]] += f; n[sub[i + 2]] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }

    public void MarkModified() => MarkChanged();
}
