using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>What the indices of a sub-mesh draw: triangles (three a shape), lines (two) or points (one).</summary>
public enum MeshTopology { Triangles, Lines, Points }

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

    /// <summary>Per vertex, up to four bone indices (x..w) that skin it, for a <see cref="SkinnedMeshRenderer"/>.</summary>
    public Vector4[]? BoneIndices { get; set; }

    /// <summary>Per vertex, the weights of <see cref="BoneIndices"/>, summing to 1.</summary>
    public Vector4[]? BoneWeights { get; set; }

    /// <summary>A second set of texture coordinates (glTF's TEXCOORD_1), for channels that ask for it.</summary>
    public Vector2[]? Uv2 { get; set; }
    public Color32[]? Colors { get; set; }

    /// <summary>Index lists, one per sub-mesh: three indices a triangle, unless <see cref="GetTopology"/> says lines or points.</summary>
    public List<int[]> SubMeshes { get; } = new();

    private readonly List<MeshTopology> _topologies = new();

    /// <summary>What sub-mesh <paramref name="subMesh"/> draws.</summary>
    public MeshTopology GetTopology(int subMesh) => subMesh < _topologies.Count ? _topologies[subMesh] : MeshTopology.Triangles;

    /// <summary>True when some sub-mesh draws lines or points.</summary>
    public bool HasLinesOrPoints { get; private set; }

    public Bounds Bounds { get; private set; }

    public int TriangleCount => SubMeshes.Select((s, i) => GetTopology(i) == MeshTopology.Triangles ? s.Length / 3 : 0).Sum();

    public int[] Triangles
    {
        get => SubMeshes.Count == 0 ? [] : SubMeshes[0];
        set { SubMeshes.Clear(); _topologies.Clear(); HasLinesOrPoints = false; SubMeshes.Add(value); MarkChanged(); }
    }

    public void AddSubMesh(int[] indices, MeshTopology topology = MeshTopology.Triangles)
    {
        SubMeshes.Add(indices);
        while (_topologies.Count < SubMeshes.Count - 1) _topologies.Add(MeshTopology.Triangles);
        _topologies.Add(topology);
        HasLinesOrPoints |= topology != MeshTopology.Triangles;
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
