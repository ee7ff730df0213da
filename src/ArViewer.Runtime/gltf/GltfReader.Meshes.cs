/*
 * Builds one Mesh from a glTF mesh in two stages, so that the heavy part can run beside other
 * work. ReadMeshData reads the primitives in order through ReadPrimitive, joins their arrays and
 * keeps a fault in the MeshRead instead of throwing it. ReadMesh takes that result from
 * _meshesAhead or makes it on the spot, then creates the materials, throws the kept fault if there
 * is one, and fills the Mesh. A skipped primitive leaves a null in its place, which keeps results
 * matched to the file's primitives by position.
 */
using System.Numerics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace ArViewer.Runtime;

// Mesh building: every primitive of a glTF mesh becomes one sub-mesh of one Mesh: triangles
// (strips and fans unrolled), lines (strips and loops unrolled into pairs) or points.
internal sealed partial class GltfReader
{
    /// <summary>One primitive's vertex arrays (null where the file has none) and its indices into them.</summary>
    internal sealed class PrimitiveData
    {
        /// <summary>
        /// One entry per vertex in both. Normals are filled even when the file has none, and
        /// Positions.Length serves as the vertex count when primitives are joined.
        /// </summary>
        public required Vector3[] Positions, Normals;
        public Vector2[]? Uv, Uv2;
        /// <summary>
        /// Weights are null whenever Joints are; joints without weights get (1, 0, 0, 0) at each
        /// vertex.
        /// </summary>
        public Vector4[]? Joints, Weights;
        public Color32[]? Colors;
        // Indices into this primitive's own vertices, each below their count (checked as read).
        public required int[] Local;
        /// <summary>
        /// Tells how Local is grouped once strips, fans and loops are unrolled: three indices a
        /// triangle, two a line, one a point.
        /// </summary>
        public MeshTopology Topology;
        // Unmorphed positions and normals, and each morph target's offsets, for meshes whose weights are animated.
        public Vector3[]? RawPositions, RawNormals;
        /// <summary>
        /// Indexed by target first, then by vertex.
        /// </summary>
        public Vector3[][]? PositionDeltas, NormalDeltas;
    }

    /// <summary>
    /// A mesh's primitives as read (null where one is skipped) up to the first that fails, and
    /// their arrays joined; made on any thread, as it touches nothing but the file's data.
    /// </summary>
    internal sealed class MeshRead
    {
        /// <summary>
        /// Entry i belongs to the source's primitive i; after a fault the array ends just before
        /// the primitive that failed.
        /// </summary>
        public required PrimitiveData?[] Primitives;
        /// <summary>
        /// When this is set, the joined arrays below stay empty.
        /// </summary>
        public ExceptionDispatchInfo? Failure;
        public Vector3[] Vertices = [], Normals = [];
        public Vector2[]? Uv, Uv2;
        public Vector4[]? BoneIndices, BoneWeights;
        public Color32[]? Colors;
        /// <summary>
        /// One index array per primitive that was not skipped, pointing into the joined Vertices.
        /// </summary>
        public int[][] SubMeshes = [];
        public MorphTargets? Morph;
    }

    /// <summary>
    /// Makes the Mesh with one material per sub-mesh; the mesh is null when no primitive has
    /// positions. It uses the reader's shared maps through MaterialOf and _meshesAhead, so it
    /// belongs to the walk over the scene and not to the parallel loops.
    /// </summary>
    private (Mesh? Mesh, Material[] Materials, MorphTargets? Morph) ReadMesh(SharpGLTF.Schema2.Mesh source)
    {
        // Removing the entry lets go of the read-ahead data; asking for the same mesh again would
        // read it afresh.
        var read = _meshesAhead.Remove(source.LogicalIndex, out var ahead) ? ahead : ReadMeshData(source);
        string label = LabelOf(source);
        var materials = new List<Material>();
        var topologies = new List<MeshTopology>();
        for (int i = 0; i < read.Primitives.Length; i++)
        {
            var primitive = source.Primitives[i];
            if (read.Primitives[i] is not { } data)
            {
                Log.Info($"glTF: {label} primitive {primitive.LogicalIndex} skipped: no POSITION");
                continue;
            }
            materials.Add(MaterialOf(primitive.Material));
            topologies.Add(data.Topology);
        }
        // Thrown only now, with its first stack trace, so the materials and skip messages of the
        // primitives before the fault come first, as in a plain reading in order.
        read.Failure?.Throw();
        if (materials.Count == 0) return (null, [], null);

        var mesh = new Mesh { Name = source.Name ?? "" };
        mesh.Vertices = read.Vertices;
        mesh.Normals = read.Normals;
        mesh.Uv = read.Uv ?? mesh.Uv;
        mesh.Uv2 = read.Uv2 ?? mesh.Uv2;
        if (read.BoneIndices is { } joints)
        {
            mesh.BoneIndices = joints;
            mesh.BoneWeights = read.BoneWeights;
        }
        mesh.Colors = read.Colors ?? mesh.Colors;
        // Both lists leave out skipped primitives in the same order, so index i means the same
        // primitive in each.
        for (int i = 0; i < read.SubMeshes.Length; i++) mesh.AddSubMesh(read.SubMeshes[i], topologies[i]);
        return (mesh, materials.ToArray(), read.Morph);
    }

    private static string LabelOf(SharpGLTF.Schema2.Mesh source) => source.Name ?? "mesh " + source.LogicalIndex;

    private MeshRead ReadMeshData(SharpGLTF.Schema2.Mesh source) =>
        ReadMeshData(LabelOf(source), source.Primitives.Select(p => (GltfPrimitiveSource)new GltfLibraryPrimitive(p, _sparse)).ToArray());

    /// <summary>A mesh's primitives read and joined; any thread, as it touches nothing but the file's data.</summary>
    internal static MeshRead ReadMeshData(string label, GltfPrimitiveSource[] sources)
    {
        var primitives = new List<PrimitiveData?>();
        try
        {
            // The list grows by one per finished primitive, so if the third throws, the result
            // holds exactly the first two.
            foreach (var primitive in sources) primitives.Add(ReadPrimitive(primitive, label));
        }
        catch (Exception e)
        {
            return new MeshRead { Primitives = primitives.ToArray(), Failure = ExceptionDispatchInfo.Capture(e) };
        }
        var result = new MeshRead { Primitives = primitives.ToArray() };
        var read = new List<PrimitiveData>();
        foreach (var p in primitives) if (p != null) read.Add(p);
        if (read.Count == 0) return result;

        result.Vertices = Join(read, p => p.Positions, default)!;
        result.Normals = Join(read, p => p.Normals, default)!;
        result.Uv = Join(read, p => p.Uv, default);
        result.Uv2 = Join(read, p => p.Uv2, default);
        // In a mesh where only some primitives are skinned, the others get joint 0 with full
        // weight, since all share one vertex array.
        if (Join(read, p => p.Joints, default) is { } joints)
        {
            result.BoneIndices = joints;
            result.BoneWeights = Join(read, p => p.Weights, new Vector4(1, 0, 0, 0))!;
        }
        // White is the fill, so primitives without colours are not tinted by sharing a mesh with
        // coloured ones.
        result.Colors = Join(read, p => p.Colors, new Color32(255, 255, 255));
        result.SubMeshes = new int[read.Count][];
        int offset = 0;
        for (int s = 0; s < read.Count; s++)
        {
            var p = read[s];
            // The sub-mesh keeps the primitive's own array, moved past the primitives before it.
            var indices = p.Local;
            // With primitives of 4 and 3 vertices, the second's indices 0, 1, 2 become 4, 5, 6.
            // This writes into the primitive's own Local, which from here on counts in the joined
            // vertices, so it must run only once.
            if (offset != 0) for (int i = 0; i < indices.Length; i++) indices[i] += offset;
            result.SubMeshes[s] = indices;
            offset += p.Positions.Length;
        }
        result.Morph = JoinMorph(read);
        return result;
    }

    /// <summary>The primitives' arrays end to end, <paramref name="missing"/> where a primitive has none; null when none has any.</summary>
    private static T[]? Join<T>(List<PrimitiveData> read, Func<PrimitiveData, T[]?> of, T missing)
    {
        // A single primitive's array is handed on without a copy, and may be null.
        if (read.Count == 1) return of(read[0]);
        if (read.All(p => of(p) == null)) return null;
        var all = new T[read.Sum(p => p.Positions.Length)];
        int at = 0;
        foreach (var p in read)
        {
            int n = p.Positions.Length;
            // A new array already holds default values, so only another fill, such as white, needs
            // writing.
            if (of(p) is { } values) values.CopyTo(all, at);
            else if (!EqualityComparer<T>.Default.Equals(missing, default)) all.AsSpan(at, n).Fill(missing);
            at += n;
        }
        return all;
    }

    /// <summary>
    /// Joins the morph targets by number, up to the largest count any primitive has: with 2 targets
    /// in one primitive and none in another, the mesh gets 2 and the second primitive's offsets are
    /// zero. Null when no primitive has targets.
    /// </summary>
    private static MorphTargets? JoinMorph(List<PrimitiveData> read)
    {
        int targets = read.Max(p => p.PositionDeltas?.Length ?? 0);
        if (targets == 0) return null;
        // Primitives without targets (or with fewer) keep their shape: zero offsets.
        var positionDeltas = new Vector3[targets][];
        var normalDeltas = new Vector3[targets][];
        for (int t = 0; t < targets; t++)
        {
            positionDeltas[t] = Join(read, p => p.PositionDeltas != null && t < p.PositionDeltas.Length ? p.PositionDeltas[t] : new Vector3[p.Positions.Length], default)!;
            normalDeltas[t] = Join(read, p => p.NormalDeltas != null && t < p.NormalDeltas.Length ? p.NormalDeltas[t] : new Vector3[p.Positions.Length], default)!;
        }
        // A primitive without targets was never morphed, so its ordinary positions and normals
        // serve as its base shape.
        return new MorphTargets(Join(read, p => p.RawPositions ?? p.Positions, default)!, Join(read, p => p.RawNormals ?? p.Normals, default)!,
            positionDeltas, normalDeltas);
    }

    /// <summary>Reads one primitive's vertices and what its indices draw, or null when skipped.</summary>
    private static PrimitiveData? ReadPrimitive(GltfPrimitiveSource primitive, string label)
    {
        var mode = primitive.Mode;
        var positionAccessor = primitive.Attribute("POSITION");
        // Skipped; the caller says so in the log, in the file's order.
        if (positionAccessor == null) return null;
        var positions = positionAccessor.Vector3s();
        int n = positions.Length;
        var morphed = primitive.Morphed;
        // Cloned before the next line, which changes the positions in place.
        var rawPositions = morphed != null ? (Vector3[])positions.Clone() : null;
        if (morphed != null) ApplyMorphWeights(morphed, positions, "POSITION", label);
        // Without an index accessor the vertices are drawn in their stored order.
        var indices = primitive.Indices is { } indexAccessor ? indexAccessor.IndexBits() : Sequence(n);
        // The largest index decides (as unsigned: the bits are the file's); only a file that fails is searched for its first bad index.
        if (indices.Length > 0 && LargestIndex(indices) >= (uint)n)
            foreach (var i in indices)
                if ((uint)i >= (uint)n) throw new GltfImportException($"{label} primitive {primitive.LogicalIndex}: index {(uint)i} is out of range ({n} vertices)");
        var topology = mode switch
        {
            PrimitiveType.POINTS => MeshTopology.Points,
            PrimitiveType.LINES or PrimitiveType.LINE_STRIP or PrimitiveType.LINE_LOOP => MeshTopology.Lines,
            _ => MeshTopology.Triangles,
        };
        // Unrolling comes after the range check, so the helpers only rearrange indices already
        // known to be below n, and before the normals, which are computed from whole triangles.
        var local = mode switch
        {
            PrimitiveType.TRIANGLE_STRIP => FromStrip(indices),
            PrimitiveType.TRIANGLE_FAN => FromFan(indices),
            PrimitiveType.POINTS => indices,
            PrimitiveType.LINES => Whole(indices, 2),
            PrimitiveType.LINE_STRIP => FromLineStrip(indices, loop: false),
            PrimitiveType.LINE_LOOP => FromLineStrip(indices, loop: true),
            _ => Whole(indices, 3),
        };

        var normalAccessor = primitive.Attribute("NORMAL");
        // The file's normals win; otherwise triangles get computed ones, while lines and points,
        // having no face, get straight up.
        var normals = Optional(normalAccessor, a => a.Vector3s(), n, "NORMAL", label)
            ?? (topology == MeshTopology.Triangles ? ComputeNormals(positions, local) : Filled(n, Vector3.UnitY));
        // Taken before weights and normalising, as the targets' offsets are added to unnormalised
        // vectors.
        var rawNormals = morphed != null ? (Vector3[])normals.Clone() : null;
        if (normalAccessor != null)
        {
            if (morphed != null) ApplyMorphWeights(morphed, normals, "NORMAL", label);
            // Adding offsets changes a normal's length, so this follows the weights. A zero vector
            // becomes straight up, because normalising it would give NaN.
            for (int i = 0; i < normals.Length; i++) normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
        var (joints, weights) = SkinWeights(primitive, n, label);
        var colors = Optional(primitive.Attribute("COLOR_0"), a => a.Colors(), n, "COLOR_0", label);
        var data = new PrimitiveData
        {
            Positions = positions,
            Normals = normals,
            Uv = Optional(primitive.Attribute("TEXCOORD_0"), a => a.Vector2s(), n, "TEXCOORD_0", label),
            Uv2 = Optional(primitive.Attribute("TEXCOORD_1"), a => a.Vector2s(), n, "TEXCOORD_1", label),
            Joints = joints,
            Weights = joints == null ? null : weights ?? Filled(n, new Vector4(1, 0, 0, 0)),
            Colors = colors == null ? null : Array.ConvertAll(colors, ToColor32),
            Local = local,
            Topology = topology,
        };
        if (morphed != null) ReadMorphTargets(morphed, data, rawPositions!, rawNormals!, label);
        return data;
    }

    /// <summary>
    /// Compares the bits as unsigned, so a stored -1 counts as 4294967295 and fails the range
    /// check. An empty array gives 0, which is why the caller tests the length first.
    /// </summary>
    private static uint LargestIndex(int[] indices)
    {
        uint largest = 0;
        foreach (int i in indices) largest = Math.Max(largest, (uint)i);
        return largest;
    }

    /// <summary>
    /// Cuts an unfinished group off the end: 8 indices in groups of 3 keep 6. With nothing to cut,
    /// the same array comes back.
    /// </summary>
    private static int[] Whole(int[] indices, int group) =>
        indices.Length % group == 0 ? indices : indices.AsSpan(0, indices.Length - indices.Length % group).ToArray();

    private static T[] Filled<T>(int n, T value)
    {
        var a = new T[n];
        a.AsSpan().Fill(value);
        return a;
    }

    /// <summary>
    /// Adds the mesh's morph targets to <paramref name="values"/> by the mesh's default weights, so
    /// the shape the file sets is the one drawn (weights are not animated yet).
    /// </summary>
    private static void ApplyMorphWeights(GltfLibraryPrimitive source, Vector3[] values, string attribute, string label)
    {
        var primitive = source.Primitive;
        var weights = primitive.LogicalParent.MorphWeights;
        if (weights == null || primitive.MorphTargetsCount == 0) return;
        // Targets beyond the end of the weight list are left out, as if their weight were 0.
        for (int t = 0; t < primitive.MorphTargetsCount && t < weights.Count; t++)
        {
            float w = weights[t];
            if (w == 0 || !float.IsFinite(w)) continue;
            if (!primitive.GetMorphTargetAccessors(t).TryGetValue(attribute, out var accessor)) continue;
            var deltas = Optional(source.Wrap(accessor), a => a.Vector3s(), values.Length, $"morph target {t} {attribute}", label)!;
            // Changes the caller's array: weight 0.5 with offset (0, 2, 0) moves a vertex up by 1,
            // and further targets add to that.
            for (int i = 0; i < values.Length; i++) values[i] += w * deltas[i];
        }
    }

    /// <summary>Keeps the unmorphed shape and every target's offsets (zero where a target has none), so weights can change later.</summary>
    private static void ReadMorphTargets(GltfLibraryPrimitive source, PrimitiveData data, Vector3[] rawPositions, Vector3[] rawNormals, string label)
    {
        var primitive = source.Primitive;
        int n = rawPositions.Length;
        int count = primitive.MorphTargetsCount;
        data.RawPositions = rawPositions;
        data.RawNormals = rawNormals;
        data.PositionDeltas = new Vector3[count][];
        data.NormalDeltas = new Vector3[count][];
        for (int t = 0; t < count; t++)
        {
            var accessors = primitive.GetMorphTargetAccessors(t);
            data.PositionDeltas[t] = Deltas("POSITION");
            data.NormalDeltas[t] = Deltas("NORMAL");

            // A target may move positions and leave normals alone, or the reverse; zeros keep both
            // arrays complete for JoinMorph.
            Vector3[] Deltas(string attribute) => accessors.TryGetValue(attribute, out var accessor)
                ? Optional(source.Wrap(accessor), a => a.Vector3s(), n, $"morph target {t} {attribute}", label)!
                : new Vector3[n];
        }
    }

    /// <summary>
    /// Reads an accessor that may be absent (null) and throws unless it has one entry per vertex.
    /// Join and the loops over offsets rely on that equal length.
    /// </summary>
    private static T[]? Optional<T>(IGltfAccessor? accessor, Func<IGltfAccessor, T[]> read, int vertexCount, string attribute, string label)
    {
        if (accessor == null) return null;
        if (accessor.Count != vertexCount) throw new GltfImportException($"{label}: {attribute} has {accessor.Count} entries for {vertexCount} vertices");
        return read(accessor);
    }

    private static int[] Sequence(int n)
    {
        var s = new int[n];
        for (int i = 0; i < n; i++) s[i] = i;
        return s;
    }

    // Strips alternate their winding so that every triangle faces the same way.
    private static int[] FromStrip(int[] s)
    {
        // Fewer than three indices draw nothing; the Max keeps the capacity from going negative
        // for them.
        var t = new List<int>(Math.Max(0, s.Length - 2) * 3);
        // The strip 5, 6, 7, 8 gives (5, 6, 7) and then (7, 6, 8), the odd triangle having its
        // first two corners swapped.
        for (int i = 0; i + 2 < s.Length; i++)
            if (i % 2 == 0) t.AddRange([s[i], s[i + 1], s[i + 2]]);
            else t.AddRange([s[i + 1], s[i], s[i + 2]]);
        return t.ToArray();
    }

    /// <summary>
    /// Points 0, 1, 2 give the pairs 0-1 and 1-2, and a loop adds 2-0. A loop of two points is not
    /// closed, since that would draw the same line twice.
    /// </summary>
    private static int[] FromLineStrip(int[] s, bool loop)
    {
        var t = new List<int>(s.Length * 2);
        for (int i = 0; i + 1 < s.Length; i++) t.AddRange([s[i], s[i + 1]]);
        if (loop && s.Length > 2) t.AddRange([s[^1], s[0]]);
        return t.ToArray();
    }

    /// <summary>
    /// Each triangle shares the first index: 0, 1, 2, 3 gives (0, 1, 2) and (0, 2, 3).
    /// </summary>
    private static int[] FromFan(int[] s)
    {
        var t = new List<int>(Math.Max(0, s.Length - 2) * 3);
        for (int i = 1; i + 1 < s.Length; i++) t.AddRange([s[0], s[i], s[i + 1]]);
        return t.ToArray();
    }

    /// <summary>
    /// Smooth normals: each vertex sums the normals of the triangles that use it. The cross product
    /// is left unnormalised, so its length, twice the triangle's area, lets larger triangles count
    /// for more.
    /// </summary>
    private static Vector3[] ComputeNormals(Vector3[] positions, int[] triangles)
    {
        var n = new Vector3[positions.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var f = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        // Vertices in no triangle, or only in ones without area, sum to zero and get straight up.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    private static Color32 ToColor32(Vector4 c) => new Color(c.X, c.Y, c.Z, c.W).ToColor32();
}
