using System.Numerics;
using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace ArViewer.Desktop;

/// <summary>
/// The uploaded copies of runtime meshes, keyed by the asset and made again when its
/// <see cref="Asset.Version"/> changes. Uploaded on first draw. Main thread.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);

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
        }
        var pieces = MeshChunker.Split(mesh).Select(c => new Piece(c.SubMesh, Upload(c))).ToArray();
        _entries[mesh] = new Entry(mesh.Version, pieces);
        return pieces;
    }

    public void Free(Mesh mesh)
    {
        if (_entries.Remove(mesh, out var e)) Unload(e);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Unload(e);
        _entries.Clear();
    }

    private static RL.Mesh Upload(MeshChunker.Chunk c)
    {
        var m = new RL.Mesh(c.Positions.Length, c.Indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocIndices();
        c.Positions.CopyTo(m.VerticesAs<Vector3>());
        c.Normals.CopyTo(m.NormalsAs<Vector3>());
        c.Indices.CopyTo(m.IndicesAs<ushort>());
        if (c.Uv != null)
        {
            m.AllocTexCoords();
            c.Uv.CopyTo(m.TexCoordsAs<Vector2>());
        }
        if (c.Uv2 != null)
        {
            m.AllocTexCoords2();
            c.Uv2.CopyTo(m.TexCoords2As<Vector2>());
        }
        if (c.Colors != null)
        {
            m.AllocColors();
            var bytes = m.ColorsAs<byte>();
            for (int i = 0; i < c.Colors.Length; i++)
            {
                bytes[i * 4] = c.Colors[i].R; bytes[i * 4 + 1] = c.Colors[i].G;
                bytes[i * 4 + 2] = c.Colors[i].B; bytes[i * 4 + 3] = c.Colors[i].A;
            }
        }
        R.UploadMesh(ref m, false);
        // The GPU has the data now; raylib needs only the index array (it picks indexed drawing by it).
        FreeArray(ref m.Vertices);
        FreeArray(ref m.Normals);
        FreeArray(ref m.TexCoords);
        FreeArray(ref m.TexCoords2);
        FreeArray(ref m.Colors);
        return m;
    }

    private static void FreeArray<T>(ref T* p) where T : unmanaged
    {
        if (p == null) return;
        R.MemFree(p);
        p = null;
    }

    private static void Unload(Entry e)
    {
        foreach (var p in e.Pieces) R.UnloadMesh(p.Mesh);
    }
}
