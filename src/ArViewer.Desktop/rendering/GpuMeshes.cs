using System.Numerics;
using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace ArViewer.Desktop;

/// <summary>
/// The uploaded copies of runtime meshes, keyed by the asset and made again when its
/// <see cref="Asset.Version"/> changes. A mesh that <see cref="GpuUploads"/> is bringing up in
/// slices is not drawn until its last piece is there; any other is uploaded whole on first draw
/// (small meshes made in code). Main thread.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Mesh> _coming = new(ReferenceEqualityComparer.Instance);

    /// <summary>One uploaded piece and the sub-mesh (material slot) it belongs to.</summary>
    internal readonly record struct Piece(int SubMesh, RL.Mesh Mesh);

    private sealed record Entry(int Version, Piece[] Pieces);

    public int Count => _entries.Count;

    /// <summary>True when the current version of <paramref name="mesh"/> is on the GPU.</summary>
    public bool IsUploaded(Mesh mesh) => _entries.TryGetValue(mesh, out var e) && e.Version == mesh.Version;

    public Piece[] Get(Mesh mesh)
    {
        if (_entries.TryGetValue(mesh, out var e))
        {
            if (e.Version == mesh.Version) return e.Pieces;
            Unload(e);
            _entries.Remove(mesh);
        }
        if (_coming.Contains(mesh)) return [];
        var pieces = MeshChunker.Split(mesh).Select(c => new Piece(c.SubMesh, Upload(c))).ToArray();
        _entries[mesh] = new Entry(mesh.Version, pieces);
        return pieces;
    }

    /// <summary>Marks <paramref name="mesh"/> as coming in slices; false when it is up to date or already coming.</summary>
    public bool Expect(Mesh mesh) => !IsUploaded(mesh) && _coming.Add(mesh);

    public bool IsComing(Mesh mesh) => _coming.Contains(mesh);

    /// <summary>The pieces of a mesh that came in slices, as they were cut from <paramref name="version"/>.</summary>
    public void Arrived(Mesh mesh, int version, Piece[] pieces)
    {
        _coming.Remove(mesh);
        if (_entries.Remove(mesh, out var old)) Unload(old);
        _entries[mesh] = new Entry(version, pieces);
    }

    public void Free(Mesh mesh)
    {
        _coming.Remove(mesh);
        if (_entries.Remove(mesh, out var e)) Unload(e);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Unload(e);
        _entries.Clear();
        _coming.Clear();
    }

    /// <summary>Sends one piece to the GPU. Only the index array stays in CPU memory (raylib draws indexed by it).</summary>
    public static RL.Mesh Upload(MeshChunker.Chunk c)
    {
        var m = new RL.Mesh(c.Positions.Length, c.Indices.Length / 3);
        m.AllocIndices();
        c.Indices.CopyTo(m.IndicesAs<ushort>());
        // The other arrays are read from the managed ones in place and forgotten once the GPU has them.
        fixed (Vector3* positions = c.Positions)
        fixed (Vector3* normals = c.Normals)
        fixed (Vector2* uv = c.Uv)
        fixed (byte* colors = c.Colors)
        fixed (Vector2* uv2 = c.Uv2)
        fixed (byte* boneIds = c.BoneIds)
        fixed (Vector4* boneWeights = c.BoneWeights)
        {
            m.Vertices = (float*)positions;
            m.Normals = (float*)normals;
            m.TexCoords = (float*)uv;
            m.Colors = colors;
            m.TexCoords2 = (float*)uv2;
            // Skinned pieces: four byte joint indices and four float weights a vertex.
            m.BoneIds = boneIds;
            m.BoneWeights = (float*)boneWeights;
            R.UploadMesh(ref m, false);
            m.Vertices = null;
            m.Normals = null;
            m.TexCoords = null;
            m.Colors = null;
            m.TexCoords2 = null;
            m.BoneIds = null;
            m.BoneWeights = null;
        }
        return m;
    }

    public static void Unload(Piece[] pieces)
    {
        foreach (var p in pieces) R.UnloadMesh(p.Mesh);
    }

    private static void Unload(Entry e) => Unload(e.Pieces);
}
