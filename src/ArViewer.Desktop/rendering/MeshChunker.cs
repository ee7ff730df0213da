using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// Cuts a runtime mesh into pieces a raylib mesh can hold: one or more per sub-mesh, each with its
/// own compact vertex arrays and 16-bit indices (raylib's index type), so no piece has more than
/// <see cref="MaxVertices"/> vertices. A mesh with a single triangle list that already fits is one
/// piece over its own arrays (read, never written). Pure; any thread (models are cut on a worker).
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
        var source = new Source(mesh, vertices, normals);
        var chunks = new List<Chunk>();
        if (WholeMesh(mesh, source, maxVertices) is { } whole)
        {
            chunks.Add(whole);
            return chunks;
        }
        // Where a vertex went in the current piece: slot + 1 when its stamp is the piece's, so no clearing between pieces.
        var slot = new int[vertices.Length];
        var stamp = new int[vertices.Length];
        int piece = 1;
        var order = new int[Math.Min(vertices.Length, maxVertices)];
        int used = 0;
        var indices = new List<ushort>();

        for (int s = 0; s < mesh.SubMeshes.Count; s++)
        {
            var sub = mesh.SubMeshes[s];
            // Lines and points are drawn apart from the triangle pieces.
            if (mesh.GetTopology(s) != MeshTopology.Triangles) continue;
            indices.Clear();
            indices.Capacity = Math.Max(indices.Capacity, Math.Min(sub.Length, maxVertices * 6));
            for (int t = 0; t + 2 < sub.Length; t += 3)
            {
                int a = sub[t], b = sub[t + 1], d = sub[t + 2];
                if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)d >= vertices.Length) continue;
                int fresh = 0;
                if (stamp[a] != piece) fresh++;
                if (b != a && stamp[b] != piece) fresh++;
                if (d != a && d != b && stamp[d] != piece) fresh++;
                if (used + fresh > maxVertices) Flush(s);
                indices.Add(Local(a));
                indices.Add(Local(b));
                indices.Add(Local(d));
            }
            Flush(s);
        }
        return chunks;

        ushort Local(int global)
        {
            if (stamp[global] == piece) return (ushort)slot[global];
            stamp[global] = piece;
            slot[global] = used;
            order[used] = global;
            return (ushort)used++;
        }

        void Flush(int subMesh)
        {
            if (indices.Count == 0) return;
            chunks.Add(source.Gather(subMesh, order.AsSpan(0, used), indices.ToArray()));
            piece++;
            used = 0;
            indices.Clear();
        }
    }

    /// <summary>
    /// A mesh with one triangle list and few enough vertices goes up as it is: its own arrays,
    /// uncopied, and its indices narrowed. Null when it needs cutting.
    /// </summary>
    private static Chunk? WholeMesh(Mesh mesh, Source source, int maxVertices)
    {
        int vertexCount = mesh.Vertices.Length, triangleList = -1;
        if (vertexCount == 0 || vertexCount > maxVertices) return null;
        for (int s = 0; s < mesh.SubMeshes.Count; s++)
        {
            if (mesh.GetTopology(s) != MeshTopology.Triangles) continue;
            if (triangleList >= 0) return null;
            triangleList = s;
        }
        if (triangleList < 0) return null;
        var sub = mesh.SubMeshes[triangleList];
        if (sub.Length < 3) return null;
        var narrow = new ushort[sub.Length - sub.Length % 3];
        for (int i = 0; i < narrow.Length; i++)
        {
            // A corner outside the vertices: the cutting path drops that triangle alone.
            if ((uint)sub[i] >= (uint)vertexCount) return null;
            narrow[i] = (ushort)sub[i];
        }
        return source.Whole(triangleList, narrow);
    }

    /// <summary>The vertex streams a piece copies from.</summary>
    private sealed class Source(Mesh mesh, Vector3[] vertices, Vector3[] normals)
    {
        private readonly Vector2[]? _uv = mesh.Uv is { } u && u.Length == vertices.Length ? u : null;
        private readonly Vector2[]? _uv2 = mesh.Uv2 is { } u2 && u2.Length == vertices.Length ? u2 : null;
        private readonly bool _skin = mesh.BoneIndices?.Length == vertices.Length && mesh.BoneWeights?.Length == vertices.Length;
        private readonly Color32[]? _colors = mesh.Colors is { } c && c.Length == vertices.Length ? c : null;

        public Chunk Whole(int subMesh, ushort[] indices) =>
            new(subMesh, vertices, normals, _uv, _colors == null ? null : Bytes(_colors, null), indices)
            {
                Uv2 = _uv2,
                BoneIds = _skin ? Joints(mesh.BoneIndices!, null) : null,
                BoneWeights = _skin ? mesh.BoneWeights : null,
            };

        public Chunk Gather(int subMesh, ReadOnlySpan<int> order, ushort[] indices)
        {
            int count = order.Length;
            var pos = new Vector3[count];
            var nrm = new Vector3[count];
            var tex = _uv == null ? null : new Vector2[count];
            var tex2 = _uv2 == null ? null : new Vector2[count];
            var weights = _skin ? new Vector4[count] : null;
            for (int i = 0; i < count; i++)
            {
                int g = order[i];
                pos[i] = vertices[g];
                nrm[i] = normals[g];
                if (tex != null) tex[i] = _uv![g];
                if (tex2 != null) tex2[i] = _uv2![g];
                if (weights != null) weights[i] = mesh.BoneWeights![g];
            }
            var ordered = order.ToArray();
            return new Chunk(subMesh, pos, nrm, tex, _colors == null ? null : Bytes(_colors, ordered), indices)
            {
                Uv2 = tex2,
                BoneIds = _skin ? Joints(mesh.BoneIndices!, ordered) : null,
                BoneWeights = weights,
            };
        }

        // Four bytes a vertex, as raylib takes colours and joint indices; all vertices, or those in order.
        private static byte[] Bytes(Color32[] colors, int[]? order)
        {
            int count = order?.Length ?? colors.Length;
            var bytes = new byte[count * 4];
            for (int i = 0; i < count; i++)
            {
                var c = colors[order == null ? i : order[i]];
                bytes[i * 4] = c.R; bytes[i * 4 + 1] = c.G; bytes[i * 4 + 2] = c.B; bytes[i * 4 + 3] = c.A;
            }
            return bytes;
        }

        private static byte[] Joints(Vector4[] joints, int[]? order)
        {
            int count = order?.Length ?? joints.Length;
            var bytes = new byte[count * 4];
            for (int i = 0; i < count; i++)
            {
                var b = joints[order == null ? i : order[i]];
                bytes[i * 4] = (byte)b.X; bytes[i * 4 + 1] = (byte)b.Y; bytes[i * 4 + 2] = (byte)b.Z; bytes[i * 4 + 3] = (byte)b.W;
            }
            return bytes;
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
