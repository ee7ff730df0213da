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

    /// <summary>
    /// Where in the file each accessor that only primitives use lies, and each buffer view that only
    /// those accessors use (start, length, what SharpGLTF gets in its place: an empty one, of which the
    /// library is never asked anything).
    /// </summary>
    public required List<(int Start, int Length, byte[] With)> Stubs { get; init; }

    /// <summary>True when nothing SharpGLTF reads lies in the BIN chunk (every view emptied): it is given none to copy.</summary>
    public bool NeedsNoBuffer { get; init; }

    private static readonly byte[] AccessorStub = """{"componentType":5126,"count":0,"type":"SCALAR"}"""u8.ToArray();
    private static readonly byte[] ViewStub = """{"buffer":0,"byteLength":0}"""u8.ToArray();

    // Extensions that name no accessor; a document using any other keeps the library's path.
    private static readonly string[] Harmless = ["KHR_materials_", "KHR_texture_transform", "KHR_lights_punctual", "KHR_mesh_quantization"];

    /// <summary>The plan for <paramref name="file"/>'s meshes, or null when the file is not one the direct reading takes exactly.</summary>
    /// <param name="root">The parsed JSON chunk, whose values are slices of <paramref name="file"/>.</param>
    /// <param name="bin">The BIN chunk, which every buffer without a URI reads.</param>
    public static GltfDirectMeshes? Plan(byte[] file, JsonElement root, ArraySegment<byte> bin)
    {
        // A name the JSON reader cannot turn into a string (a lone surrogate) is left to the library's path and its message.
        try { return Planned(file, root, bin); }
        catch (InvalidOperationException) { return null; }
    }

    private static GltfDirectMeshes? Planned(byte[] file, JsonElement root, ArraySegment<byte> bin)
    {
        if (!Array(root, "meshes"u8, out var meshes) || meshes.GetArrayLength() == 0) return null;
        if (!Array(root, "accessors"u8, out var accessors) || !Array(root, "bufferViews"u8, out var views) || !Array(root, "buffers"u8, out var buffers)) return null;
        if (root.TryGetProperty("extensionsUsed"u8, out var used))
        {
            if (used.ValueKind != JsonValueKind.Array) return null;
            foreach (var name in used.EnumerateArray())
                if (name.ValueKind != JsonValueKind.String || !Harmless.Any(h => name.GetString()!.StartsWith(h, StringComparison.Ordinal))) return null;
        }
        // Listed once: indexing a JSON array of objects walks it from the start.
        var accessorList = accessors.EnumerateArray().ToArray();
        var reader = new Planner(accessorList, views.EnumerateArray().ToArray(), buffers.EnumerateArray().ToArray(), bin);
        var plan = new (string, GltfPrimitiveSource[])[meshes.GetArrayLength()];
        int m = 0;
        foreach (var mesh in meshes.EnumerateArray())
        {
            if (mesh.ValueKind != JsonValueKind.Object || mesh.TryGetProperty("extensions"u8, out _) || !Array(mesh, "primitives"u8, out var primitives)) return null;
            string label = "mesh " + m;
            if (mesh.TryGetProperty("name"u8, out var name))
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
        var stubs = new List<(int, int, byte[])>();
        for (int a = 0; a < reader.Stubbed.Length; a++)
            if (reader.Stubbed[a] && !Stub(file, accessorList[a], AccessorStub, stubs)) return null;
        var viewList = views.EnumerateArray().ToArray();
        var viewKept = ViewsKept(root, accessorList, reader.Stubbed, viewList.Length);
        if (viewKept == null) return new GltfDirectMeshes { Meshes = plan, Stubs = stubs };
        for (int v = 0; v < viewList.Length; v++)
            if (!viewKept[v] && !Stub(file, viewList[v], ViewStub, stubs)) return null;
        bool uriless = buffers.EnumerateArray().All(b => !b.TryGetProperty("uri"u8, out _));
        return new GltfDirectMeshes { Meshes = plan, Stubs = stubs, NeedsNoBuffer = uriless && !viewKept.Contains(true) };
    }

    private static bool Stub(byte[] file, JsonElement element, byte[] with, List<(int, int, byte[])> stubs)
    {
        var raw = JsonMarshal.GetRawUtf8Value(element);
        if (!file.AsSpan().Overlaps(raw, out int at)) return false;
        stubs.Add((at, raw.Length, with));
        return true;
    }

    /// <summary>The views something other than the emptied accessors reads (other accessors, their sparse parts, pictures); null when that cannot be told.</summary>
    private static bool[]? ViewsKept(JsonElement root, JsonElement[] accessors, bool[] stubbed, int views)
    {
        var kept = new bool[views];
        for (int a = 0; a < accessors.Length; a++)
        {
            if (stubbed[a] || accessors[a].ValueKind != JsonValueKind.Object) continue;
            if (!Keep(accessors[a], "bufferView"u8)) return null;
            if (!accessors[a].TryGetProperty("sparse"u8, out var sparse)) continue;
            if (sparse.ValueKind != JsonValueKind.Object || !sparse.TryGetProperty("indices"u8, out var i) || !sparse.TryGetProperty("values"u8, out var v)
                || !Keep(i, "bufferView"u8) || !Keep(v, "bufferView"u8)) return null;
        }
        if (Array(root, "images"u8, out var images))
            foreach (var image in images.EnumerateArray())
                if (!Keep(image, "bufferView"u8)) return null;
        return kept;

        // Marks the view an object names; false when it names one in a way not read here.
        bool Keep(JsonElement owner, ReadOnlySpan<byte> key)
        {
            if (owner.ValueKind != JsonValueKind.Object) return false;
            if (!owner.TryGetProperty(key, out var value)) return true;
            if (Index(owner, key) is not { } view) return false;
            if (view < kept.Length) kept[view] = true;
            return true;
        }
    }

    /// <summary>The accessors skins and animations name (whatever they are; the library checks them).</summary>
    private static IEnumerable<int> Others(JsonElement root)
    {
        if (Array(root, "skins"u8, out var skins))
            foreach (var skin in skins.EnumerateArray())
                if (Index(skin, "inverseBindMatrices"u8) is { } i) yield return i;
        if (!Array(root, "animations"u8, out var animations)) yield break;
        foreach (var animation in animations.EnumerateArray())
        {
            if (!Array(animation, "samplers"u8, out var samplers)) continue;
            foreach (var sampler in samplers.EnumerateArray())
            {
                if (Index(sampler, "input"u8) is { } input) yield return input;
                if (Index(sampler, "output"u8) is { } output) yield return output;
            }
        }
    }

    private static bool Array(JsonElement owner, ReadOnlySpan<byte> key, out JsonElement list)
    {
        list = default;
        return owner.ValueKind == JsonValueKind.Object && owner.TryGetProperty(key, out list) && list.ValueKind == JsonValueKind.Array;
    }

    private static int? Index(JsonElement owner, ReadOnlySpan<byte> key) =>
        owner.ValueKind == JsonValueKind.Object && owner.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i >= 0 ? i : null;

    /// <summary>A whole number ≥ 0, the default when absent, null when it is anything else.</summary>
    private static long? Whole(JsonElement owner, ReadOnlySpan<byte> key, long? absent)
    {
        if (!owner.TryGetProperty(key, out var v)) return absent;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && n >= 0 ? n : null;
    }

    /// <summary>What each primitive reads, every accessor checked once against its view, buffer and the BIN chunk.</summary>
    private sealed class Planner(JsonElement[] accessors, JsonElement[] views, JsonElement[] buffers, ArraySegment<byte> bin)
    {
        private readonly Dictionary<int, BinAccessor?> _checked = new();
        public bool[] Stubbed { get; } = new bool[accessors.Length];

        public void Keep(int accessor)
        {
            if (accessor < Stubbed.Length) Stubbed[accessor] = false;
        }

        public GltfPrimitiveSource? Primitive(JsonElement primitive, int index)
        {
            if (primitive.ValueKind != JsonValueKind.Object || primitive.TryGetProperty("targets"u8, out _) || primitive.TryGetProperty("extensions"u8, out _)) return null;
            if (Whole(primitive, "mode"u8, 4) is not { } mode || mode > 6) return null;
            if (!primitive.TryGetProperty("attributes"u8, out var attributes) || attributes.ValueKind != JsonValueKind.Object) return null;
            var read = new Dictionary<string, IGltfAccessor>(StringComparer.Ordinal);
            foreach (var attribute in attributes.EnumerateObject())
            {
                if (attribute.Value.ValueKind != JsonValueKind.Number || !attribute.Value.TryGetInt32(out int a)) return null;
                if (Accessor(a) is not { } accessor || !Fits(attribute.Name, accessor)) return null;
                read[attribute.Name] = accessor;
            }
            BinAccessor? indices = null;
            if (primitive.TryGetProperty("indices"u8, out var i))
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
            if (a.ValueKind != JsonValueKind.Object || a.TryGetProperty("sparse"u8, out _) || a.TryGetProperty("extensions"u8, out _)) return null;
            if (Index(a, "bufferView"u8) is not { } v || v >= views.Length || Whole(a, "byteOffset"u8, 0) is not { } offset
                || Whole(a, "count"u8, null) is not { } count || count > GltfLimits.MaxAccessorCount || Whole(a, "componentType"u8, null) is not { } type) return null;
            var encoding = (EncodingType)type;
            if (type is not (5120 or 5121 or 5122 or 5123 or 5125 or 5126)) return null;
            bool normalized = false;
            if (a.TryGetProperty("normalized"u8, out var n))
            {
                if (n.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return null;
                normalized = n.GetBoolean();
            }
            if (!a.TryGetProperty("type"u8, out var t) || t.ValueKind != JsonValueKind.String) return null;
            DimensionType? dimensions = t.ValueEquals("SCALAR"u8) ? DimensionType.SCALAR : t.ValueEquals("VEC2"u8) ? DimensionType.VEC2
                : t.ValueEquals("VEC3"u8) ? DimensionType.VEC3 : t.ValueEquals("VEC4"u8) ? DimensionType.VEC4 : null;
            if (dimensions is not { } dims) return null;

            var view = views[v];
            if (view.ValueKind != JsonValueKind.Object || view.TryGetProperty("extensions"u8, out _) || Index(view, "buffer"u8) is not { } b
                || b >= buffers.Length || Whole(view, "byteOffset"u8, 0) is not { } viewOffset || Whole(view, "byteLength"u8, null) is not { } viewLength
                || Whole(view, "byteStride"u8, 0) is not { } declaredStride) return null;
            if (declaredStride != 0 && (declaredStride < 4 || declaredStride > 252 || declaredStride % 4 != 0)) return null;
            var buffer = buffers[b];
            if (buffer.ValueKind != JsonValueKind.Object || buffer.TryGetProperty("uri"u8, out _) || Whole(buffer, "byteLength"u8, null) is not { } bufferLength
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
