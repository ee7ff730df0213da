using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// Cuts a runtime mesh into pieces a raylib mesh can hold: one or more per sub-mesh, each with its
/// own compact vertex arrays and 16-bit indices (raylib's index type), so no piece has more than
/// <see cref="MaxVertices"/> vertices. Pure; any thread (models are cut on a worker).
/// </summary>
internal static class MeshChunker
{
    public const int MaxVertices = 65535;

    /// <summary>
    /// A piece of sub-mesh <see cref="SubMesh"/>; the arrays are parallel (colours as four bytes a
    /// vertex, as raylib takes them), normals always present.
    /// </summary>
    public sealed record Chunk(int SubMesh, Vector3[] Positions, Vector3[] Normals, Vector2[]? Uv, byte[]? Colors, ushort[] Indices)
    {
        /// <summary>The second texture coordinate set, when the mesh has one.</summary>
        public Vector2[]? Uv2 { get; init; }

        /// <summary>A skinned mesh's four joint indices a vertex (bytes, as raylib takes them) and their weights.</summary>
        public byte[]? BoneIds { get; init; }
        public Vector4[]? BoneWeights { get; init; }
    }

    public static List<Chunk> Split(Mesh mesh, int maxVertices = MaxVertices)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals is { } n && n.Length == vertices.Length ? n : SmoothNormals(mesh);
        var uv = mesh.Uv is { } u && u.Length == vertices.Length ? u : null;
        var uv2 = mesh.Uv2 is { } u2 && u2.Length == vertices.Length ? u2 : null;
        bool skin = mesh.BoneIndices?.Length == vertices.Length && mesh.BoneWeights?.Length == vertices.Length;
        var colors = mesh.Colors is { } c && c.Length == vertices.Length ? c : null;
        var chunks = new List<Chunk>();
        var local = new Dictionary<int, ushort>();
        var order = new List<int>();
        var indices = new List<ushort>();

        for (int s = 0; s < mesh.SubMeshes.Count; s++)
        {
            var sub = mesh.SubMeshes[s];
            // Lines and points are drawn apart from the triangle pieces.
            if (mesh.GetTopology(s) != MeshTopology.Triangles) continue;
            for (int t = 0; t + 2 < sub.Length; t += 3)
            {
                int a = sub[t], b = sub[t + 1], d = sub[t + 2];
                if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)d >= vertices.Length) continue;
                int fresh = 0;
                if (!local.ContainsKey(a)) fresh++;
                if (b != a && !local.ContainsKey(b)) fresh++;
                if (d != a && d != b && !local.ContainsKey(d)) fresh++;
                if (order.Count + fresh > maxVertices) Flush(s);
                indices.Add(Local(a));
                indices.Add(Local(b));
                indices.Add(Local(d));
            }
            Flush(s);
        }
        return chunks;

        ushort Local(int global)
        {
            if (local.TryGetValue(global, out var i)) return i;
            i = (ushort)order.Count;
            local[global] = i;
            order.Add(global);
            return i;
        }

        void Flush(int subMesh)
        {
            if (indices.Count == 0) return;
            var pos = new Vector3[order.Count];
            var nrm = new Vector3[order.Count];
            var tex = uv == null ? null : new Vector2[order.Count];
            var tex2 = uv2 == null ? null : new Vector2[order.Count];
            var bones = skin ? new byte[order.Count * 4] : null;
            var weights = skin ? new Vector4[order.Count] : null;
            var col = colors == null ? null : new byte[order.Count * 4];
            for (int i = 0; i < order.Count; i++)
            {
                int g = order[i];
                pos[i] = vertices[g];
                nrm[i] = normals[g];
                if (tex != null) tex[i] = uv![g];
                if (tex2 != null) tex2[i] = uv2![g];
                if (bones != null)
                {
                    var b = mesh.BoneIndices![g];
                    bones[i * 4] = (byte)b.X; bones[i * 4 + 1] = (byte)b.Y; bones[i * 4 + 2] = (byte)b.Z; bones[i * 4 + 3] = (byte)b.W;
                    weights![i] = mesh.BoneWeights![g];
                }
                if (col != null)
                {
                    var c = colors![g];
                    col[i * 4] = c.R; col[i * 4 + 1] = c.G; col[i * 4 + 2] = c.B; col[i * 4 + 3] = c.A;
                }
            }
            chunks.Add(new Chunk(subMesh, pos, nrm, tex, col, indices.ToArray()) { Uv2 = tex2, BoneIds = bones, BoneWeights = weights });
            local.Clear();
            order.Clear();
            indices.Clear();
        }
    }

    // Normals from the triangles for meshes that come without them, without changing the asset.
    private static Vector3[] SmoothNormals(Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = new Vector3[v.Length];
        foreach (var sub in mesh.SubMeshes)
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                int a = sub[i], b = sub[i + 1], c = sub[i + 2];
                if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
                var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                n[a] += f; n[b] += f; n[c] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }
}
