using SharpGLTF.Schema2;

namespace ArViewer.Runtime;

// SharpGLTF parses without its own validation (most of its time on big files); these are the
// checks the reading relies on, made before any accessor is read: every buffer view lies inside
// its buffer, every accessor inside its view, strides are whole elements, sparse parts inside
// their views with indices in order and in range. Indices are checked against the vertex count
// where a primitive is read.
internal sealed partial class GltfReader
{
    /// <returns>The sparse accessors' substitutions by accessor index.</returns>
    private static Dictionary<int, GltfSparse> CheckBounds(ModelRoot model, Dictionary<int, GltfSparse.Declared?> declared)
    {
        var sparse = new Dictionary<int, GltfSparse>();
        if (model.Asset?.Version is not { Major: 2 }) throw new GltfImportException("the file has no glTF 2.0 asset version");
        if (model.DefaultScene == null && model.LogicalScenes.Count > 0) throw new GltfImportException("the default scene is missing");
        foreach (var view in model.LogicalBufferViews)
        {
            ArraySegment<byte> content;
            try { content = view.Content; }
            catch (ArgumentException) { throw new GltfImportException($"bufferViews[{view.LogicalIndex}] runs past its buffer"); }
            if (content.Array == null) throw new GltfImportException($"bufferViews[{view.LogicalIndex}] has no buffer data");
            int stride = view.ByteStride;
            if (stride != 0 && (stride < 4 || stride > 252 || stride % 4 != 0))
                throw new GltfImportException($"bufferViews[{view.LogicalIndex}].byteStride {stride} is not 4 to 252 in steps of 4");
        }
        foreach (var accessor in model.LogicalAccessors)
        {
            if (accessor.Count < 0 || accessor.ByteOffset < 0) throw new GltfImportException($"accessors[{accessor.LogicalIndex}] has a negative count or offset");
            if (accessor.IsSparse) sparse[accessor.LogicalIndex] = GltfSparse.Resolve(model, accessor, declared.GetValueOrDefault(accessor.LogicalIndex));
            var view = accessor.SourceBufferView;
            if (view == null || accessor.Count == 0) continue;
            int element = accessor.Format.ByteSize;
            if (view.ByteStride != 0 && view.ByteStride < element)
                throw new GltfImportException($"accessors[{accessor.LogicalIndex}]: elements of {element} bytes do not fit a stride of {view.ByteStride}");
            long stride = view.ByteStride != 0 ? view.ByteStride : element;
            long end = accessor.ByteOffset + (accessor.Count - 1L) * stride + element;
            if (end > view.Content.Count)
                throw new GltfImportException($"accessors[{accessor.LogicalIndex}] runs past its buffer view ({end} of {view.Content.Count} bytes)");
        }
        return sparse;
    }
}
