using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace ArViewer.Tests.Gltf;

/// <summary>
/// Writes small glTF documents by hand, so that sparse accessors can take any shape: one buffer
/// (a data URI) of views added one by one, each starting on four bytes, and accessors over them.
/// </summary>
internal sealed class SparseFiles
{
    private readonly List<byte> _buffer = [];
    private readonly JsonArray _views = [];
    public readonly JsonArray Accessors = [];

    /// <summary>A buffer view over <paramref name="bytes"/>; its index.</summary>
    public int View(byte[] bytes, int stride = 0)
    {
        while (_buffer.Count % 4 != 0) _buffer.Add(0);
        var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = _buffer.Count, ["byteLength"] = bytes.Length };
        if (stride != 0) view["byteStride"] = stride;
        _buffer.AddRange(bytes);
        _views.Add(view);
        return _views.Count - 1;
    }

    /// <summary>
    /// An accessor of <paramref name="count"/> elements over <paramref name="baseView"/> (none: zeros),
    /// with <paramref name="replaced"/> elements substituted by <paramref name="values"/>' bytes; its index.
    /// </summary>
    public int Sparse(string type, EncodingType encoding, bool normalized, int count, int? baseView,
        IndexEncodingType indexType, uint[] replaced, byte[] values)
    {
        var indexBytes = new byte[replaced.Length * Size(indexType)];
        for (int k = 0; k < replaced.Length; k++)
            switch (indexType)
            {
                case IndexEncodingType.UNSIGNED_BYTE: indexBytes[k] = (byte)replaced[k]; break;
                case IndexEncodingType.UNSIGNED_SHORT: BitConverter.GetBytes((ushort)replaced[k]).CopyTo(indexBytes, k * 2); break;
                default: BitConverter.GetBytes(replaced[k]).CopyTo(indexBytes, k * 4); break;
            }
        var accessor = new JsonObject
        {
            ["componentType"] = (int)encoding,
            ["count"] = count,
            ["type"] = type,
            ["sparse"] = new JsonObject
            {
                ["count"] = replaced.Length,
                ["indices"] = new JsonObject { ["bufferView"] = View(indexBytes), ["componentType"] = (int)indexType },
                ["values"] = new JsonObject { ["bufferView"] = View(values) },
            },
        };
        if (baseView is { } v) accessor["bufferView"] = v;
        if (normalized) accessor["normalized"] = true;
        Accessors.Add(accessor);
        return Accessors.Count - 1;
    }

    public int Plain(string type, EncodingType encoding, int count, int view)
    {
        Accessors.Add(new JsonObject { ["bufferView"] = view, ["componentType"] = (int)encoding, ["count"] = count, ["type"] = type });
        return Accessors.Count - 1;
    }

    public static int Size(IndexEncodingType t) => t switch { IndexEncodingType.UNSIGNED_BYTE => 1, IndexEncodingType.UNSIGNED_SHORT => 2, _ => 4 };

    /// <summary>The document: one node drawing one primitive of <paramref name="attributes"/> (and <paramref name="indices"/>).</summary>
    public JsonObject Document(Dictionary<string, int> attributes, int? indices = null, PrimitiveType mode = PrimitiveType.TRIANGLES)
    {
        var primitive = new JsonObject { ["attributes"] = new JsonObject(attributes.Select(a => KeyValuePair.Create(a.Key, (JsonNode?)a.Value))), ["mode"] = (int)mode };
        if (indices is { } i) primitive["indices"] = i;
        while (_buffer.Count % 4 != 0) _buffer.Add(0);
        return new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(new JsonObject { ["name"] = "Sparse", ["mesh"] = 0 }),
            ["meshes"] = new JsonArray(new JsonObject { ["primitives"] = new JsonArray(primitive) }),
            ["accessors"] = Accessors.DeepClone(),
            ["bufferViews"] = _views.DeepClone(),
            ["buffers"] = new JsonArray(new JsonObject
            {
                ["byteLength"] = _buffer.Count,
                ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(_buffer.ToArray()),
            }),
        };
    }
}
