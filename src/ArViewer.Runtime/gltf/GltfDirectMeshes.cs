using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using SharpGLTF.Schema2;

namespace ArViewer.Runtime;

/// <summary>
/// A plain GLB's meshes read from the preflight's JSON and straight off the BIN chunk, while
/// SharpGLTF parses the rest: its object model of every accessor was most of its parse of a file of
/// many parts. Taken only when every mesh is plain (no morph targets, no extensions on meshes,
/// primitives or accessors, no sparse accessor, every accessor a checked slice of the BIN chunk in
/// a layout the reading decodes the way the library path does) and the document uses no extension
/// that names accessors; any other file is read as before, whole. The accessors only the meshes use
/// are handed to SharpGLTF as empty ones (<see cref="Stubs"/>). Import worker; one per read.
/// </summary>
internal sealed class GltfDirectMeshes
{
    /// <summary>Each mesh's label (its name, or "mesh" and its index) and primitives, by the mesh's index.</summary>
    public required (string Label, GltfPrimitiveSource[] Primitives)[] Meshes { get; init; }

    /// <summary>Where in the file each accessor that only primitives use lies (start, length): SharpGLTF is given an empty one in its place.</summary>
    public required List<(int Start, int Length)> Stubs { get; init; }

    /// <summary>The accessor SharpGLTF gets in the place of one the meshes alone read: nothing of it is ever asked of the library.</summary>
    public static ReadOnlySpan<byte> Stub => """{"componentType":5126,"count":0,"type":"SCALAR"}"""u8;

    // Extensions that name no accessor; a document using any other keeps the library's path.
    private static readonly string[] Harmless = ["KHR_materials_", "KHR_texture_transform", "KHR_lights_punctual", "KHR_mesh_quantization"];

    /// <summary>The plan for <paramref name="file"/>'s meshes, or null when the file is not one the direct reading takes exactly.</summary>
    /// <param name="root">The parsed JSON chunk, whose values are slices of <paramref name="file"/>.</param>
    /// <param name="bin">The BIN chunk, which every buffer without a URI reads.</param>
    public static GltfDirectMeshes? Plan(byte[] file, JsonElement root, ArraySegment<byte> bin)
    {
        if (!Array(root, "meshes", out var meshes) || meshes.GetArrayLength() == 0) return null;
        if (!Array(root, "accessors", out var accessors) || !Array(root, "bufferViews", out var views) || !Array(root, "buffers", out var buffers)) return null;
        if (root.TryGetProperty("extensionsUsed", out var used))
        {
            if (used.ValueKind != JsonValueKind.Array) return null;
            foreach (var name in used.EnumerateArray())
                if (name.ValueKind != JsonValueKind.String || !Harmless.Any(h => name.GetString()!.StartsWith(h, StringComparison.Ordinal))) return null;
        }
        var reader = new Planner(accessors, views, buffers, bin);
        var plan = new (string, GltfPrimitiveSource[])[meshes.GetArrayLength()];
        int m = 0;
        foreach (var mesh in meshes.EnumerateArray())
        {
            if (mesh.ValueKind != JsonValueKind.Object || mesh.TryGetProperty("extensions", out _) || !Array(mesh, "primitives", out var primitives)) return null;
            string label = "mesh " + m;
            if (mesh.TryGetProperty("name", out var name))
            {
                if (name.ValueKind != JsonValueKind.String) return null;
                label = name.GetString()!;
            }
            var sources = new GltfPrimitiveSource[primitives.GetArrayLength()];
            int p = 0;
            foreach (var primitive in primitives.EnumerateArray())
            {
                if (reader.Primitive(primitive, p) is not { } source) return null;
                sources[p++] = source;
            }
            plan[m++] = (label, sources);
        }
        // Accessors a skin or an animation reads stay the library's too.
        foreach (int kept in Others(root)) reader.Keep(kept);
        var stubs = new List<(int, int)>();
        for (int a = 0; a < reader.Stubbed.Length; a++)
        {
            if (!reader.Stubbed[a]) continue;
            if (!file.AsSpan().Overlaps(JsonMarshal.GetRawUtf8Value(accessors[a]), out int at)) return null;
            stubs.Add((at, JsonMarshal.GetRawUtf8Value(accessors[a]).Length));
        }
        return new GltfDirectMeshes { Meshes = plan, Stubs = stubs };
    }

    /// <summary>The accessors skins and animations name (whatever they are; the library checks them).</summary>
    private static IEnumerable<int> Others(JsonElement root)
    {
        if (Array(root, "skins", out var skins))
            foreach (var skin in skins.EnumerateArray())
                if (Index(skin, "inverseBindMatrices") is { } i) yield return i;
        if (!Array(root, "animations", out var animations)) yield break;
        foreach (var animation in animations.EnumerateArray())
        {
            if (!Array(animation, "samplers", out var samplers)) continue;
            foreach (var sampler in samplers.EnumerateArray())
            {
                if (Index(sampler, "input") is { } input) yield return input;
                if (Index(sampler, "output") is { } output) yield return output;
            }
        }
    }

    private static bool Array(JsonElement owner, string key, out JsonElement list)
    {
        list = default;
        return owner.ValueKind == JsonValueKind.Object && owner.TryGetProperty(key, out list) && list.ValueKind == JsonValueKind.Array;
    }

    private static int? Index(JsonElement owner, string key) =>
        owner.ValueKind == JsonValueKind.Object && owner.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i >= 0 ? i : null;

    /// <summary>A whole number ≥ 0, the default when absent, null when it is anything else.</summary>
    private static long? Whole(JsonElement owner, string key, long? absent)
    {
        if (!owner.TryGetProperty(key, out var v)) return absent;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && n >= 0 ? n : null;
    }

    /// <summary>What each primitive reads, every accessor checked once against its view, buffer and the BIN chunk.</summary>
    private sealed class Planner(JsonElement accessors, JsonElement views, JsonElement buffers, ArraySegment<byte> bin)
    {
        private readonly Dictionary<int, BinAccessor?> _checked = new();
        public bool[] Stubbed { get; } = new bool[accessors.GetArrayLength()];

        public void Keep(int accessor)
        {
            if (accessor < Stubbed.Length) Stubbed[accessor] = false;
        }

        public GltfPrimitiveSource? Primitive(JsonElement primitive, int index)
        {
            if (primitive.ValueKind != JsonValueKind.Object || primitive.TryGetProperty("targets", out _) || primitive.TryGetProperty("extensions", out _)) return null;
            if (Whole(primitive, "mode", 4) is not { } mode || mode > 6) return null;
            if (!primitive.TryGetProperty("attributes", out var attributes) || attributes.ValueKind != JsonValueKind.Object) return null;
            var read = new Dictionary<string, IGltfAccessor>(StringComparer.Ordinal);
            foreach (var attribute in attributes.EnumerateObject())
            {
                if (attribute.Value.ValueKind != JsonValueKind.Number || !attribute.Value.TryGetInt32(out int a)) return null;
                if (Accessor(a) is not { } accessor || !Fits(attribute.Name, accessor)) return null;
                read[attribute.Name] = accessor;
            }
            BinAccessor? indices = null;
            if (primitive.TryGetProperty("indices", out var i))
            {
                if (i.ValueKind != JsonValueKind.Number || !i.TryGetInt32(out int a) || Accessor(a) is not { } accessor
                    || accessor.Dimensions != DimensionType.SCALAR || !GltfAccessorData.IndexEncoding(accessor.Encoding)) return null;
                indices = accessor;
            }
            return new Source((PrimitiveType)mode, index, read, indices);
        }

        // Whether the reading decodes the attribute as the library path does (anything it does not read only needs to be in bounds).
        private static bool Fits(string name, BinAccessor a) => name switch
        {
            "POSITION" or "NORMAL" => a.Dimensions == DimensionType.VEC3 && a.Encoding != EncodingType.UNSIGNED_INT,
            "TEXCOORD_0" or "TEXCOORD_1" => a.Dimensions == DimensionType.VEC2 && a.Encoding != EncodingType.UNSIGNED_INT,
            "JOINTS_0" or "WEIGHTS_0" => a.Dimensions == DimensionType.VEC4 && a.Encoding != EncodingType.UNSIGNED_INT,
            "COLOR_0" => a.Dimensions is DimensionType.VEC3 or DimensionType.VEC4 && a.Encoding != EncodingType.UNSIGNED_INT
                && (a.Encoding == EncodingType.FLOAT || a.Normalized),
            _ => true,
        };

        private BinAccessor? Accessor(int index)
        {
            if (index < 0 || index >= Stubbed.Length) return null;
            if (!_checked.TryGetValue(index, out var accessor)) _checked[index] = accessor = Check(accessors[index]);
            if (accessor != null) Stubbed[index] = true;
            return accessor;
        }

        private BinAccessor? Check(JsonElement a)
        {
            if (a.ValueKind != JsonValueKind.Object || a.TryGetProperty("sparse", out _) || a.TryGetProperty("extensions", out _)) return null;
            if (Index(a, "bufferView") is not { } v || v >= views.GetArrayLength() || Whole(a, "byteOffset", 0) is not { } offset
                || Whole(a, "count", null) is not { } count || count > GltfLimits.MaxAccessorCount || Whole(a, "componentType", null) is not { } type) return null;
            var encoding = (EncodingType)type;
            if (type is not (5120 or 5121 or 5122 or 5123 or 5125 or 5126)) return null;
            bool normalized = false;
            if (a.TryGetProperty("normalized", out var n))
            {
                if (n.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return null;
                normalized = n.GetBoolean();
            }
            if (!a.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) return null;
            DimensionType? dimensions = t.ValueEquals("SCALAR") ? DimensionType.SCALAR : t.ValueEquals("VEC2") ? DimensionType.VEC2
                : t.ValueEquals("VEC3") ? DimensionType.VEC3 : t.ValueEquals("VEC4") ? DimensionType.VEC4 : null;
            if (dimensions is not { } dims) return null;

            var view = views[v];
            if (view.ValueKind != JsonValueKind.Object || view.TryGetProperty("extensions", out _) || Index(view, "buffer") is not { } b
                || b >= buffers.GetArrayLength() || Whole(view, "byteOffset", 0) is not { } viewOffset || Whole(view, "byteLength", null) is not { } viewLength
                || Whole(view, "byteStride", 0) is not { } declaredStride) return null;
            if (declaredStride != 0 && (declaredStride < 4 || declaredStride > 252 || declaredStride % 4 != 0)) return null;
            var buffer = buffers[b];
            if (buffer.ValueKind != JsonValueKind.Object || buffer.TryGetProperty("uri", out _) || Whole(buffer, "byteLength", null) is not { } bufferLength
                || bufferLength > bin.Count) return null;
            // Compared without sums that a hostile number near the top of long could overflow.
            if (viewLength > bufferLength || viewOffset > bufferLength - viewLength) return null;
            long element = GltfAccessorData.ComponentSize(encoding) * GltfAccessorData.Components(dims);
            long stride = declaredStride == 0 ? element : declaredStride;
            if (stride < element || offset > viewLength) return null;
            long span = count == 0 ? 0 : (count - 1) * stride + element;
            if (span > viewLength - offset) return null;
            var bytes = bin.Slice((int)(viewOffset + offset), (int)span);
            return new BinAccessor(bytes, (int)count, (int)stride, encoding, dims, normalized);
        }
    }

    private sealed class Source(PrimitiveType mode, int index, Dictionary<string, IGltfAccessor> attributes, IGltfAccessor? indices) : GltfPrimitiveSource
    {
        public override PrimitiveType Mode => mode;
        public override int LogicalIndex => index;
        public override IGltfAccessor? Attribute(string name) => attributes.GetValueOrDefault(name);
        public override IGltfAccessor? Indices => indices;
    }

    /// <summary>An accessor's elements in the BIN chunk: the bytes from the first element's start to the last one's end.</summary>
    private sealed record BinAccessor(ArraySegment<byte> Bytes, int Count, int Stride, EncodingType Encoding, DimensionType Dimensions, bool Normalized)
        : IGltfAccessor
    {
        public Vector2[] Vector2s() => Floats<Vector2>(DimensionType.VEC2);
        public Vector3[] Vector3s() => Floats<Vector3>(DimensionType.VEC3);
        public Vector4[] Vector4s() => Floats<Vector4>(DimensionType.VEC4);

        public Vector4[] Colors()
        {
            if (Dimensions == DimensionType.VEC4) return Vector4s();
            var rgb = Floats<Vector3>(DimensionType.VEC3);
            var c = new Vector4[rgb.Length];
            for (int i = 0; i < c.Length; i++) c[i] = new Vector4(rgb[i], 1f);
            return c;
        }

        public int[] IndexBits() => GltfAccessorData.IndexBitsFrom(Bytes, Count, Stride, Encoding);

        private T[] Floats<T>(DimensionType wanted) where T : unmanaged
        {
            if (Dimensions != wanted) throw new InvalidOperationException($"a {Dimensions} accessor read as {wanted}");
            return GltfAccessorData.FloatsFrom<T>(Bytes, Count, Stride, Dimensions, Encoding, Normalized);
        }
    }
}
