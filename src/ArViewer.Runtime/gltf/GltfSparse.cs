using System.Buffers.Binary;
using System.Text.Json;
using SharpGLTF.Schema2;

namespace ArViewer.Runtime;

/// <summary>
/// A sparse accessor's substitutions, checked against the model: the elements replaced, in
/// increasing order, and the bytes of their values (tightly packed, in the accessor's own
/// component type). The fast accessor path lays them over the accessor's base (its buffer view,
/// or zeros without one). Immutable; any thread.
/// </summary>
internal sealed record GltfSparse(uint[] Indices, ArraySegment<byte> Values)
{
    /// <summary>An accessor's sparse part as its JSON states it (SharpGLTF keeps what it read to itself).</summary>
    public sealed record Declared(long Count, long IndicesView, long IndicesOffset, long IndicesComponentType, long ValuesView, long ValuesOffset);

    /// <summary>The sparse parts of the document's accessors by index; null for one whose shape cannot be read.</summary>
    /// <exception cref="GltfImportException">A count that is no whole number within the accessors' limit (the library's parse would name none).</exception>
    public static Dictionary<int, Declared?> Find(JsonElement root)
    {
        var found = new Dictionary<int, Declared?>();
        if (!root.TryGetProperty("accessors", out var accessors) || accessors.ValueKind != JsonValueKind.Array) return found;
        int i = 0;
        foreach (var accessor in accessors.EnumerateArray())
        {
            if (accessor.ValueKind == JsonValueKind.Object && accessor.TryGetProperty("sparse", out var sparse) && sparse.ValueKind != JsonValueKind.Null)
            {
                if (sparse.ValueKind == JsonValueKind.Object && sparse.TryGetProperty("count", out var count) && count.ValueKind == JsonValueKind.Number
                    && (!count.TryGetInt64(out var n) || n < 0 || n > GltfLimits.MaxAccessorCount))
                    throw new GltfImportException($"accessors[{i}].sparse.count is {count.GetRawText()}, not a whole number up to {GltfLimits.MaxAccessorCount}");
                found[i] = Read(sparse);
            }
            i++;
        }
        return found;
    }

    private static Declared? Read(JsonElement sparse)
    {
        if (sparse.ValueKind != JsonValueKind.Object
            || !sparse.TryGetProperty("indices", out var indices) || indices.ValueKind != JsonValueKind.Object
            || !sparse.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            return null;
        if (Whole(sparse, "count", null) is not { } count || Whole(indices, "bufferView", null) is not { } indicesView
            || Whole(indices, "byteOffset", 0) is not { } indicesOffset || Whole(indices, "componentType", null) is not { } componentType
            || Whole(values, "bufferView", null) is not { } valuesView || Whole(values, "byteOffset", 0) is not { } valuesOffset)
            return null;
        return new Declared(count, indicesView, indicesOffset, componentType, valuesView, valuesOffset);
    }

    // A whole number, the default when the key is absent, null when it holds anything else.
    private static long? Whole(JsonElement o, string key, long? absent)
    {
        if (!o.TryGetProperty(key, out var v)) return absent;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : null;
    }

    /// <summary>Checks a sparse accessor's part against the model and reads its indices.</summary>
    /// <exception cref="GltfImportException">Anything out of place, named in one line.</exception>
    public static GltfSparse Resolve(ModelRoot model, Accessor accessor, Declared? declared)
    {
        string at = $"accessors[{accessor.LogicalIndex}].sparse";
        var d = declared ?? throw Refuse($"{at} is not a count with indices and values");
        if (d.Count < 1 || d.Count > accessor.Count) throw Refuse($"{at}.count {d.Count} is not 1 to the accessor's count of {accessor.Count}");
        int indexSize = d.IndicesComponentType switch { 5121 => 1, 5123 => 2, 5125 => 4, _ => 0 };
        if (indexSize == 0) throw Refuse($"{at}.indices.componentType {d.IndicesComponentType} is not an unsigned byte, short or int");
        var indexBytes = Slice(model, $"{at}.indices", d.IndicesView, d.IndicesOffset, d.Count * indexSize);
        var values = Slice(model, $"{at}.values", d.ValuesView, d.ValuesOffset, d.Count * accessor.Format.ByteSize);

        var indices = new uint[d.Count];
        var span = indexBytes.AsSpan();
        for (int k = 0; k < indices.Length; k++)
        {
            uint index = indexSize switch
            {
                1 => span[k],
                2 => BinaryPrimitives.ReadUInt16LittleEndian(span[(k * 2)..]),
                _ => BinaryPrimitives.ReadUInt32LittleEndian(span[(k * 4)..]),
            };
            if (index >= accessor.Count) throw Refuse($"{at}.indices[{k}] is {index}, beyond the accessor's {accessor.Count} elements");
            if (k > 0 && index <= indices[k - 1]) throw Refuse($"{at}.indices[{k}] is {index}, not above the index before it");
            indices[k] = index;
        }
        return new GltfSparse(indices, values);
    }

    private static ArraySegment<byte> Slice(ModelRoot model, string at, long view, long offset, long length)
    {
        if (view < 0 || view >= model.LogicalBufferViews.Count) throw Refuse($"{at}.bufferView {view} does not exist");
        var content = model.LogicalBufferViews[(int)view].Content;
        if (offset < 0) throw Refuse($"{at}.byteOffset {offset} is negative");
        if (offset + length > content.Count)
            throw Refuse($"{at} run past bufferViews[{view}] ({offset + length} of {content.Count} bytes)");
        return content.Slice((int)offset, (int)length);
    }

    // The file's own numbers name the fault better than the library's validation, which states none for these.
    private static GltfImportException Refuse(string message) => new(message) { Conclusive = true };
}
