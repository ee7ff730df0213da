/*
 * Supplies the glTF documents that the tests import. GltfFiles builds accessors, primitives and
 * quads on a SharpGLTF model, then writes the model into an in-memory dictionary and returns its
 * JSON, with the buffer embedded or beside it. GlbFiles wraps such JSON and its bytes in a binary
 * container. The usual path is Quad, then ToJson or Write; for a GLB, ToJsonWithBin supplies the
 * two arguments that Pack takes. The returned JSON is a fresh tree that callers may edit.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace ArViewer.Tests.Gltf;

/// <summary>Builds small glTF models with SharpGLTF and writes them as self-contained .gltf text.</summary>
internal static class GltfFiles
{
    /// <summary>A unit quad in the XY plane, facing +Z: 4 vertices, 2 triangles.</summary>
    public static readonly Vector3[] QuadPositions = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
    /// <summary>
    /// Stored as uint, so the raw bytes match the UNSIGNED_INT accessor that Indices makes: 6 × 4 =
    /// 24 bytes.
    /// </summary>
    public static readonly uint[] QuadIndices = [0, 1, 2, 0, 2, 3];
    /// <summary>
    /// V runs downwards, as in glTF: the bottom-left position has V = 1 and the top-left one V = 0.
    /// </summary>
    public static readonly Vector2[] QuadUv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];

    public static Accessor Vec3(ModelRoot model, Vector3[] a) => Vertex(model, MemoryMarshal.AsBytes(a.AsSpan()).ToArray(), a.Length, DimensionType.VEC3);
    public static Accessor Vec2(ModelRoot model, Vector2[] a) => Vertex(model, MemoryMarshal.AsBytes(a.AsSpan()).ToArray(), a.Length, DimensionType.VEC2);
    public static Accessor Vec4(ModelRoot model, Vector4[] a) => Vertex(model, MemoryMarshal.AsBytes(a.AsSpan()).ToArray(), a.Length, DimensionType.VEC4);

    /// <summary>
    /// Gives the data a buffer view of its own, tightly packed floats from offset 0. The count is
    /// in elements, not bytes, and must fit dim: 48 bytes as VEC3 are 4 elements.
    /// </summary>
    private static Accessor Vertex(ModelRoot model, byte[] bytes, int count, DimensionType dim)
    {
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, count, new SharpGLTF.Memory.AttributeFormat(dim, EncodingType.FLOAT, false));
        return accessor;
    }

    /// <summary>
    /// The view is marked as an element array, apart from the vertex views, because glTF keeps
    /// index and vertex data in separate views.
    /// </summary>
    public static Accessor Indices(ModelRoot model, uint[] indices)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }

    /// <summary>Adds a primitive (indexed when <paramref name="indices"/> is given) to <paramref name="mesh"/>.</summary>
    public static MeshPrimitive AddPrimitive(ModelRoot model, SharpGLTF.Schema2.Mesh mesh, Vector3[] positions, uint[]? indices,
        SharpGLTF.Schema2.Material? material = null, Vector2[]? uv = null, PrimitiveType mode = PrimitiveType.TRIANGLES)
    {
        var p = mesh.CreatePrimitive();
        p.SetVertexAccessor("POSITION", Vec3(model, positions));
        if (uv != null) p.SetVertexAccessor("TEXCOORD_0", Vec2(model, uv));
        if (indices != null) p.SetIndexAccessor(Indices(model, indices));
        p.DrawPrimitiveType = mode;
        if (material != null) p.Material = material;
        return p;
    }

    /// <summary>
    /// Passing indices replaces only the triangles; positions and UVs stay the same four, so the
    /// valid range is 0 to 3.
    /// </summary>
    public static SharpGLTF.Schema2.Mesh Quad(ModelRoot model, string name, SharpGLTF.Schema2.Material? material = null, uint[]? indices = null)
    {
        var mesh = model.CreateMesh(name);
        AddPrimitive(model, mesh, QuadPositions, indices ?? QuadIndices, material, QuadUv);
        return mesh;
    }

    /// <summary>The model as .gltf text with its buffer folded into a data: URI (images embedded).</summary>
    public static JsonNode ToJson(ModelRoot model)
    {
        var outputs = new Dictionary<string, ArraySegment<byte>>();
        var context = WriteContext.CreateFromDictionary(outputs).WithTextSettings();
        context.ImageWriting = ResourceWriteMode.EmbeddedAsBase64;
        // Merging folds the separate views' buffers into one, so the document has a single URI to
        // replace.
        context.MergeBuffers = true;
        context.JsonIndented = false;
        context.WriteTextSchema2("model.gltf", model);
        var root = JsonNode.Parse(outputs["model.gltf"].AsSpan())!;
        // A model without buffers has no such array and the loop is skipped. A URI is replaced
        // only when the writer put out a file of that name.
        foreach (var b in root["buffers"]?.AsArray() ?? [])
            if (b!["uri"]?.GetValue<string>() is { } uri && outputs.TryGetValue(uri, out var data))
                b["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(data);
        return root;
    }

    /// <summary>The model's buffer as a separate file, for the external-URI cases.</summary>
    public static (JsonNode Json, byte[] Bin) ToJsonWithBin(ModelRoot model)
    {
        var outputs = new Dictionary<string, ArraySegment<byte>>();
        var context = WriteContext.CreateFromDictionary(outputs).WithTextSettings();
        context.MergeBuffers = true;
        context.WriteTextSchema2("model.gltf", model);
        var root = JsonNode.Parse(outputs["model.gltf"].AsSpan())!;
        // Needs a model with at least one buffer; the URI is the name under which the writer
        // stored the bytes.
        var uri = root["buffers"]![0]!["uri"]!.GetValue<string>();
        return (root, outputs[uri].ToArray());
    }

    public static string Write(ModelRoot model, string path)
    {
        File.WriteAllText(path, ToJson(model).ToJsonString());
        return path;
    }

    /// <summary>A solid-colour 2 × 2 PNG with one transparent pixel.</summary>
    public static byte[] Png(byte r, byte g, byte b) =>
        ArViewer.Runtime.ImageCodec.EncodePng([r, g, b, 255, r, g, b, 255, r, g, b, 255, r, g, b, 0], 2, 2);
}

/// <summary>GLB containers put together by hand, so the JSON chunk can carry any top-level keys.</summary>
internal static class GlbFiles
{
    /// <summary>A GLB of <paramref name="json"/> (its first buffer becomes the BIN chunk) and <paramref name="bin"/>.</summary>
    public static byte[] Pack(JsonNode json, byte[] bin)
    {
        // Changes the caller's JSON: a GLB's first buffer must have no uri to refer to the binary
        // chunk.
        var buffer = json["buffers"]![0]!.AsObject();
        buffer.Remove("uri");
        // The length is that of the data without padding, while the chunk below may be up to 3
        // bytes longer.
        buffer["byteLength"] = bin.Length;
        var text = System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());
        // Both chunks are rounded up to a multiple of four: 5 bytes become 8, and 8 stay 8.
        int jsonLength = (text.Length + 3) & ~3, binLength = (bin.Length + 3) & ~3;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The total covers the 12-byte header and both chunks, each with 8 bytes for its length
        // and type.
        w.Write(0x46546C67u); w.Write(2u); w.Write((uint)(12 + 8 + jsonLength + 8 + binLength));
        // The chunk's length includes the padding, which is spaces here so that the JSON still
        // parses, and zeros in the binary chunk.
        w.Write((uint)jsonLength); w.Write(0x4E4F534Au); w.Write(text); for (int i = text.Length; i < jsonLength; i++) w.Write((byte)' ');
        w.Write((uint)binLength); w.Write(0x004E4942u); w.Write(bin); for (int i = bin.Length; i < binLength; i++) w.Write((byte)0);
        w.Flush();
        return stream.ToArray();
    }
}
