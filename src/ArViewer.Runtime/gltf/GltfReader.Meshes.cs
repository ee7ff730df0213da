using System.Numerics;
using SharpGLTF.Schema2;

namespace ArViewer.Runtime;

// Mesh building: every primitive of a glTF mesh becomes one sub-mesh of one Mesh: triangles
// (strips and fans unrolled), lines (strips and loops unrolled into pairs) or points.
internal sealed partial class GltfReader
{
    private sealed class MeshParts
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<Vector2> Uv2 = new();
        public readonly List<Vector4> Joints = new();
        public readonly List<Vector4> Weights = new();
        public readonly List<Color32> Colors = new();
        // Unmorphed positions and normals, and each morph target's offsets, for meshes whose weights are animated.
        public readonly List<Vector3> RawPositions = new();
        public readonly List<Vector3> RawNormals = new();
        public readonly List<List<Vector3>> PositionDeltas = new();
        public readonly List<List<Vector3>> NormalDeltas = new();
        public bool HasUv, HasUv2, HasColors, HasSkin;
    }

    private (Mesh? Mesh, Material[] Materials, MorphTargets? Morph) ReadMesh(SharpGLTF.Schema2.Mesh source)
    {
        var parts = new MeshParts();
        var subMeshes = new List<(int[] Indices, MeshTopology Topology)>();
        var materials = new List<Material>();
        string label = source.Name ?? "mesh " + source.LogicalIndex;
        foreach (var primitive in source.Primitives)
        {
            var read = ReadPrimitive(primitive, parts, label);
            if (read == null) continue;
            subMeshes.Add(read.Value);
            materials.Add(MaterialOf(primitive.Material));
        }
        if (subMeshes.Count == 0) return (null, [], null);

        var mesh = new Mesh { Name = source.Name ?? "" };
        mesh.Vertices = parts.Positions.ToArray();
        mesh.Normals = parts.Normals.ToArray();
        if (parts.HasUv) mesh.Uv = parts.Uv.ToArray();
        if (parts.HasUv2) mesh.Uv2 = parts.Uv2.ToArray();
        if (parts.HasSkin)
        {
            mesh.BoneIndices = parts.Joints.ToArray();
            mesh.BoneWeights = parts.Weights.ToArray();
        }
        if (parts.HasColors) mesh.Colors = parts.Colors.ToArray();
        foreach (var (indices, topology) in subMeshes) mesh.AddSubMesh(indices, topology);
        var morph = parts.PositionDeltas.Count == 0 ? null : new MorphTargets(parts.RawPositions.ToArray(), parts.RawNormals.ToArray(),
            parts.PositionDeltas.Select(d => d.ToArray()).ToArray(), parts.NormalDeltas.Select(d => d.ToArray()).ToArray());
        return (mesh, materials.ToArray(), morph);
    }

    /// <summary>Appends one primitive's vertices; returns its indices into the whole mesh and what they draw, or null when skipped.</summary>
    private static (int[] Indices, MeshTopology Topology)? ReadPrimitive(MeshPrimitive primitive, MeshParts parts, string label)
    {
        var mode = primitive.DrawPrimitiveType;
        var positionAccessor = primitive.GetVertexAccessor("POSITION");
        if (positionAccessor == null)
        {
            Log.Info($"glTF: {label} primitive {primitive.LogicalIndex} skipped: no POSITION");
            return null;
        }
        var positions = positionAccessor.AsVector3Array().ToArray();
        int n = positions.Length;
        var rawPositions = (Vector3[])positions.Clone();
        ApplyMorphWeights(primitive, positions, "POSITION", label);
        var indices = primitive.IndexAccessor?.AsIndicesArray().ToArray() ?? Sequence(n);
        foreach (var i in indices)
            if (i >= n) throw new GltfImportException($"{label} primitive {primitive.LogicalIndex}: index {i} is out of range ({n} vertices)");
        var topology = mode switch
        {
            PrimitiveType.POINTS => MeshTopology.Points,
            PrimitiveType.LINES or PrimitiveType.LINE_STRIP or PrimitiveType.LINE_LOOP => MeshTopology.Lines,
            _ => MeshTopology.Triangles,
        };
        var local = mode switch
        {
            PrimitiveType.TRIANGLE_STRIP => FromStrip(indices),
            PrimitiveType.TRIANGLE_FAN => FromFan(indices),
            PrimitiveType.POINTS => indices,
            PrimitiveType.LINES => indices.AsSpan(0, indices.Length - indices.Length % 2).ToArray(),
            PrimitiveType.LINE_STRIP => FromLineStrip(indices, loop: false),
            PrimitiveType.LINE_LOOP => FromLineStrip(indices, loop: true),
            _ => indices.AsSpan(0, indices.Length - indices.Length % 3).ToArray(),
        };

        var normals = Optional(primitive.GetVertexAccessor("NORMAL")?.AsVector3Array(), n, "NORMAL", label)
            ?? (topology == MeshTopology.Triangles ? ComputeNormals(positions, local) : Enumerable.Repeat(Vector3.UnitY, n).ToArray());
        var rawNormals = (Vector3[])normals.Clone();
        if (primitive.GetVertexAccessor("NORMAL") != null)
        {
            ApplyMorphWeights(primitive, normals, "NORMAL", label);
            for (int i = 0; i < normals.Length; i++) normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
        var uv = Optional(primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array(), n, "TEXCOORD_0", label);
        var uv2 = Optional(primitive.GetVertexAccessor("TEXCOORD_1")?.AsVector2Array(), n, "TEXCOORD_1", label);
        var (joints, weights) = SkinWeights(primitive, n, label);
        var colors = Optional(primitive.GetVertexAccessor("COLOR_0")?.AsColorArray(1f), n, "COLOR_0", label);

        int offset = parts.Positions.Count;
        AddMorphTargets(primitive, parts, offset, rawPositions, rawNormals, label);
        if (uv != null && !parts.HasUv) { parts.Uv.AddRange(new Vector2[offset]); parts.HasUv = true; }
        if (uv2 != null && !parts.HasUv2) { parts.Uv2.AddRange(new Vector2[offset]); parts.HasUv2 = true; }
        if (joints != null && !parts.HasSkin)
        {
            parts.Joints.AddRange(new Vector4[offset]);
            parts.Weights.AddRange(Enumerable.Repeat(new Vector4(1, 0, 0, 0), offset));
            parts.HasSkin = true;
        }
        if (colors != null && !parts.HasColors) { parts.Colors.AddRange(Enumerable.Repeat(new Color32(255, 255, 255), offset)); parts.HasColors = true; }
        parts.Positions.AddRange(positions);
        parts.Normals.AddRange(normals);
        if (parts.HasUv) parts.Uv.AddRange(uv ?? new Vector2[n]);
        if (parts.HasUv2) parts.Uv2.AddRange(uv2 ?? new Vector2[n]);
        if (parts.HasSkin)
        {
            parts.Joints.AddRange(joints ?? new Vector4[n]);
            parts.Weights.AddRange(weights ?? Enumerable.Repeat(new Vector4(1, 0, 0, 0), n).ToArray());
        }
        if (parts.HasColors) parts.Colors.AddRange(colors?.Select(ToColor32) ?? Enumerable.Repeat(new Color32(255, 255, 255), n));

        var result = new int[local.Length];
        for (int i = 0; i < local.Length; i++) result[i] = (int)local[i] + offset;
        return (result, topology);
    }

    /// <summary>
    /// Adds the mesh's morph targets to <paramref name="values"/> by the mesh's default weights, so
    /// the shape the file sets is the one drawn (weights are not animated yet).
    /// </summary>
    private static void ApplyMorphWeights(MeshPrimitive primitive, Vector3[] values, string attribute, string label)
    {
        var weights = primitive.LogicalParent.MorphWeights;
        if (weights == null || primitive.MorphTargetsCount == 0) return;
        for (int t = 0; t < primitive.MorphTargetsCount && t < weights.Count; t++)
        {
            float w = weights[t];
            if (w == 0 || !float.IsFinite(w)) continue;
            if (!primitive.GetMorphTargetAccessors(t).TryGetValue(attribute, out var accessor)) continue;
            var deltas = Optional(accessor.AsVector3Array(), values.Length, $"morph target {t} {attribute}", label)!;
            for (int i = 0; i < values.Length; i++) values[i] += w * deltas[i];
        }
    }

    /// <summary>Keeps the unmorphed shape and every target's offsets (zero where a primitive has none), so weights can change later.</summary>
    private static void AddMorphTargets(MeshPrimitive primitive, MeshParts parts, int offset, Vector3[] rawPositions, Vector3[] rawNormals, string label)
    {
        int n = rawPositions.Length;
        int count = primitive.MorphTargetsCount;
        while (parts.PositionDeltas.Count < count)
        {
            parts.PositionDeltas.Add(new List<Vector3>(new Vector3[offset]));
            parts.NormalDeltas.Add(new List<Vector3>(new Vector3[offset]));
        }
        parts.RawPositions.AddRange(rawPositions);
        parts.RawNormals.AddRange(rawNormals);
        for (int t = 0; t < parts.PositionDeltas.Count; t++)
        {
            var accessors = t < count ? primitive.GetMorphTargetAccessors(t) : null;
            parts.PositionDeltas[t].AddRange(Deltas("POSITION"));
            parts.NormalDeltas[t].AddRange(Deltas("NORMAL"));

            Vector3[] Deltas(string attribute) => accessors != null && accessors.TryGetValue(attribute, out var accessor)
                ? Optional(accessor.AsVector3Array(), n, $"morph target {t} {attribute}", label)!
                : new Vector3[n];
        }
    }

    private static T[]? Optional<T>(IList<T>? accessor, int vertexCount, string attribute, string label)
    {
        if (accessor == null) return null;
        if (accessor.Count != vertexCount) throw new GltfImportException($"{label}: {attribute} has {accessor.Count} entries for {vertexCount} vertices");
        return accessor.ToArray();
    }

    private static uint[] Sequence(int n)
    {
        var s = new uint[n];
        for (int i = 0; i < n; i++) s[i] = (uint)i;
        return s;
    }

    // Strips alternate their winding so that every triangle faces the same way.
    private static uint[] FromStrip(uint[] s)
    {
        var t = new List<uint>(Math.Max(0, s.Length - 2) * 3);
        for (int i = 0; i + 2 < s.Length; i++)
            if (i % 2 == 0) t.AddRange([s[i], s[i + 1], s[i + 2]]);
            else t.AddRange([s[i + 1], s[i], s[i + 2]]);
        return t.ToArray();
    }

    private static uint[] FromLineStrip(uint[] s, bool loop)
    {
        var t = new List<uint>(s.Length * 2);
        for (int i = 0; i + 1 < s.Length; i++) t.AddRange([s[i], s[i + 1]]);
        if (loop && s.Length > 2) t.AddRange([s[^1], s[0]]);
        return t.ToArray();
    }

    private static uint[] FromFan(uint[] s)
    {
        var t = new List<uint>(Math.Max(0, s.Length - 2) * 3);
        for (int i = 1; i + 1 < s.Length; i++) t.AddRange([s[0], s[i], s[i + 1]]);
        return t.ToArray();
    }

    private static Vector3[] ComputeNormals(Vector3[] positions, uint[] triangles)
    {
        var n = new Vector3[positions.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            uint a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var f = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    private static Color32 ToColor32(Vector4 c) => new Color(c.X, c.Y, c.Z, c.W).ToColor32();
}
