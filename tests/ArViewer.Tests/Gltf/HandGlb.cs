using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace ArViewer.Tests.Gltf;

/// <summary>
/// A GLB written key by key: one scene, one node per mesh, views and accessors in any layout
/// (strided, quantized, misaligned, sparse), so each case says exactly what its file holds.
/// </summary>
internal sealed class HandGlb
{
    public const int Byte = 5120, UByte = 5121, Short = 5122, UShort = 5123, UInt = 5125, Float = 5126;

    private readonly MemoryStream _bin = new();
    public JsonObject Json { get; } = new()
    {
        ["asset"] = new JsonObject { ["version"] = "2.0" },
        ["scene"] = 0,
        ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray() }),
        ["nodes"] = new JsonArray(),
        ["meshes"] = new JsonArray(),
        ["accessors"] = new JsonArray(),
        ["bufferViews"] = new JsonArray(),
        ["buffers"] = new JsonArray(new JsonObject()),
    };

    /// <summary>A view over <paramref name="bytes"/>, placed at a multiple of four (plus <paramref name="skew"/> bytes).</summary>
    public int View(ReadOnlySpan<byte> bytes, int? stride = null, int skew = 0)
    {
        while (_bin.Length % 4 != 0) _bin.WriteByte(0);
        for (int i = 0; i < skew; i++) _bin.WriteByte(0);
        var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = _bin.Length, ["byteLength"] = bytes.Length };
        if (stride != null) view["byteStride"] = stride;
        _bin.Write(bytes);
        var views = Json["bufferViews"]!.AsArray();
        views.Add(view);
        return views.Count - 1;
    }

    public int Accessor(int view, int componentType, string type, int count, int offset = 0, bool normalized = false)
    {
        var a = new JsonObject { ["bufferView"] = view, ["componentType"] = componentType, ["type"] = type, ["count"] = count };
        if (offset != 0) a["byteOffset"] = offset;
        if (normalized) a["normalized"] = true;
        var accessors = Json["accessors"]!.AsArray();
        accessors.Add(a);
        return accessors.Count - 1;
    }

    public int Floats<T>(T[] values, string type) where T : unmanaged =>
        Accessor(View(MemoryMarshal.AsBytes(values.AsSpan())), Float, type, values.Length);

    public int Ints<T>(T[] values, int componentType, string type, int count, bool normalized = false) where T : unmanaged =>
        Accessor(View(MemoryMarshal.AsBytes(values.AsSpan())), componentType, type, count, normalized: normalized);

    /// <summary>A mesh (and a node showing it) of the given primitives: attribute name → accessor, indices, mode.</summary>
    public JsonObject Mesh(string? name, params JsonObject[] primitives)
    {
        var meshes = Json["meshes"]!.AsArray();
        var mesh = new JsonObject { ["primitives"] = new JsonArray(primitives) };
        if (name != null) mesh["name"] = name;
        meshes.Add(mesh);
        var nodes = Json["nodes"]!.AsArray();
        nodes.Add(new JsonObject { ["name"] = "node" + nodes.Count, ["mesh"] = meshes.Count - 1 });
        Json["scenes"]![0]!["nodes"]!.AsArray().Add(nodes.Count - 1);
        return mesh;
    }

    public static JsonObject Primitive(int? indices = null, int? mode = null, params (string Name, int Accessor)[] attributes)
    {
        var a = new JsonObject();
        foreach (var (n, i) in attributes) a[n] = i;
        var p = new JsonObject { ["attributes"] = a };
        if (indices != null) p["indices"] = indices;
        if (mode != null) p["mode"] = mode;
        return p;
    }

    public byte[] Pack() => GlbFiles.Pack(Json, _bin.ToArray());

    /// <summary>An indexed quad (POSITION, NORMAL, TEXCOORD_0, unsigned short indices) as one mesh.</summary>
    public static HandGlb Quad(ushort[]? indices = null)
    {
        var glb = new HandGlb();
        int p = glb.Floats(GltfFiles.QuadPositions, "VEC3");
        int n = glb.Floats(Enumerable.Repeat(Vector3.UnitZ, 4).ToArray(), "VEC3");
        int uv = glb.Floats(GltfFiles.QuadUv, "VEC2");
        int i = glb.Ints(indices ?? [0, 1, 2, 0, 2, 3], UShort, "SCALAR", 6);
        glb.Mesh("quad", Primitive(i, null, ("POSITION", p), ("NORMAL", n), ("TEXCOORD_0", uv)));
        return glb;
    }
}
