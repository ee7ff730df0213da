using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace ArViewer.Runtime;

/// <summary>
/// Reads accessors straight from their buffer view's bytes into arrays. The library's accessor
/// lists decode one element per call, which dominated big imports. A sparse accessor is read here
/// when its checked substitutions are given (laid over its view, or over zeros without one); any
/// other layout not handled here goes through the library's accessor, so both paths give the
/// same values.
/// </summary>
internal static class GltfAccessorData
{
    public static Vector2[] Vector2s(Accessor a, GltfSparse? sparse = null) => Floats<Vector2>(a, DimensionType.VEC2, sparse) ?? a.AsVector2Array().ToArray();

    public static Vector3[] Vector3s(Accessor a, GltfSparse? sparse = null) => Floats<Vector3>(a, DimensionType.VEC3, sparse) ?? a.AsVector3Array().ToArray();

    public static Vector4[] Vector4s(Accessor a, GltfSparse? sparse = null) => Floats<Vector4>(a, DimensionType.VEC4, sparse) ?? a.AsVector4Array().ToArray();

    /// <summary>RGB or RGBA colours; RGB gets alpha 1.</summary>
    public static Vector4[] Colors(Accessor a, GltfSparse? sparse = null)
    {
        if (a.Encoding != EncodingType.FLOAT && !a.Normalized) return a.AsColorArray(1f).ToArray();
        if (a.Dimensions == DimensionType.VEC4 && Floats<Vector4>(a, DimensionType.VEC4, sparse) is { } rgba) return rgba;
        if (a.Dimensions == DimensionType.VEC3 && Floats<Vector3>(a, DimensionType.VEC3, sparse) is { } rgb)
        {
            var c = new Vector4[rgb.Length];
            for (int i = 0; i < c.Length; i++) c[i] = new Vector4(rgb[i], 1f);
            return c;
        }
        return a.AsColorArray(1f).ToArray();
    }

    public static uint[] Indices(Accessor a, GltfSparse? sparse = null)
    {
        var ints = IndexBits(a, sparse);
        return MemoryMarshal.Cast<int, uint>(ints.AsSpan()).ToArray();
    }

    /// <summary>
    /// The indices as <see cref="Indices"/> reads them, held in an int array (the same 32 bits, so an
    /// index past int's range reads negative): the array a sub-mesh keeps, with no copy between.
    /// </summary>
    public static int[] IndexBits(Accessor a, GltfSparse? sparse = null)
    {
        if (!Base(a, DimensionType.SCALAR, sparse, out var bytes, out int count, out int stride) || !IndexEncoding(a.Encoding))
        {
            var slow = a.AsIndicesArray();
            var copy = new int[slow.Count];
            for (int i = 0; i < copy.Length; i++) copy[i] = (int)slow[i];
            return copy;
        }
        var result = new int[count];
        var into = MemoryMarshal.Cast<int, uint>(result.AsSpan());
        if (bytes != null) ToIndices(bytes.Value.Span, stride, a.Encoding, into);
        if (sparse != null)
        {
            var values = new uint[sparse.Indices.Length];
            ToIndices(sparse.Values, ComponentSize(a.Encoding), a.Encoding, values);
            for (int k = 0; k < values.Length; k++) into[(int)sparse.Indices[k]] = values[k];
        }
        return result;
    }

    /// <summary>Indices of a whole-number encoding from their bytes (the first element's start, then every <paramref name="stride"/>).</summary>
    public static int[] IndexBitsFrom(ReadOnlySpan<byte> bytes, int count, int stride, EncodingType encoding)
    {
        var result = new int[count];
        ToIndices(bytes, stride, encoding, MemoryMarshal.Cast<int, uint>(result.AsSpan()));
        return result;
    }

    /// <summary>Elements of <paramref name="dimensions"/> as floats from their bytes, as the accessor path reads them (not 32-bit integers).</summary>
    public static T[] FloatsFrom<T>(ReadOnlySpan<byte> bytes, int count, int stride, DimensionType dimensions, EncodingType encoding, bool normalized)
        where T : unmanaged
    {
        var result = new T[count];
        ToFloats(bytes, count, stride, Components(dimensions), encoding, normalized, MemoryMarshal.Cast<T, float>(result.AsSpan()));
        return result;
    }

    public static bool IndexEncoding(EncodingType e) => e is EncodingType.UNSIGNED_BYTE or EncodingType.UNSIGNED_SHORT or EncodingType.UNSIGNED_INT;

    private static void ToIndices(ReadOnlySpan<byte> bytes, int stride, EncodingType encoding, Span<uint> result)
    {
        switch (encoding)
        {
            case EncodingType.UNSIGNED_BYTE:
                for (int i = 0; i < result.Length; i++) result[i] = bytes[i * stride];
                break;
            case EncodingType.UNSIGNED_SHORT:
                for (int i = 0; i < result.Length; i++) result[i] = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(i * stride)..]);
                break;
            default:
                if (stride == 4) MemoryMarshal.Cast<byte, uint>(bytes[..(result.Length * 4)]).CopyTo(result);
                else for (int i = 0; i < result.Length; i++) result[i] = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(i * stride)..]);
                break;
        }
    }

    /// <summary>
    /// Whether the fast path reads the accessor, and its base: the bytes from its first element's
    /// start and its stride, or no bytes (zeros) for a sparse accessor without a buffer view.
    /// </summary>
    private static bool Base(Accessor a, DimensionType dimensions, GltfSparse? sparse, out ReadOnlyMemory<byte>? bytes, out int elementCount, out int byteStride)
    {
        bytes = null;
        elementCount = byteStride = 0;
        if (!BitConverter.IsLittleEndian || a.Dimensions != dimensions || (a.IsSparse && sparse == null)) return false;
        int size = ComponentSize(a.Encoding);
        if (size == 0 || a.Count < 0) return false;
        int element = size * Components(dimensions);
        if (sparse != null && sparse.Values.Count < sparse.Indices.Length * element) return false;
        if (a.SourceBufferView is not { } view)
        {
            if (sparse == null) return false;
            elementCount = a.Count;
            byteStride = element;
            return true;
        }
        int stride = view.ByteStride == 0 ? element : view.ByteStride;
        var content = view.Content;
        long count = a.Count, offset = a.ByteOffset;
        if (stride < element || offset < 0) return false;
        long end = count == 0 ? offset : offset + (count - 1) * stride + element;
        if (end > content.Count || content.Array == null) return false;
        bytes = new ReadOnlyMemory<byte>(content.Array, content.Offset + (int)offset, (int)(end - offset));
        elementCount = (int)count;
        byteStride = stride;
        return true;
    }

    private static T[]? Floats<T>(Accessor a, DimensionType dimensions, GltfSparse? sparse) where T : unmanaged
    {
        // 32-bit integer attributes are not valid vertex data; the library decides what they mean.
        if (a.Encoding == EncodingType.UNSIGNED_INT) return null;
        if (!Base(a, dimensions, sparse, out var bytes, out int count, out int stride)) return null;
        int k = Components(dimensions);
        var result = new T[count];
        if (bytes != null) ToFloats(bytes.Value.Span, count, stride, k, a.Encoding, a.Normalized, MemoryMarshal.Cast<T, float>(result.AsSpan()));
        if (sparse != null)
        {
            var values = new T[sparse.Indices.Length];
            ToFloats(sparse.Values, values.Length, ComponentSize(a.Encoding) * k, k, a.Encoding, a.Normalized, MemoryMarshal.Cast<T, float>(values.AsSpan()));
            for (int i = 0; i < values.Length; i++) result[sparse.Indices[i]] = values[i];
        }
        return result;
    }

    private static void ToFloats(ReadOnlySpan<byte> src, int count, int stride, int k, EncodingType encoding, bool normalized, Span<float> dst)
    {
        switch (encoding)
        {
            case EncodingType.FLOAT:
                if (stride == k * 4) MemoryMarshal.Cast<byte, float>(src[..(count * stride)]).CopyTo(dst);
                else
                    for (int i = 0; i < count; i++)
                        MemoryMarshal.Cast<byte, float>(src.Slice(i * stride, k * 4)).CopyTo(dst.Slice(i * k, k));
                break;
            case EncodingType.UNSIGNED_BYTE:
                for (int i = 0; i < count; i++)
                    for (int c = 0; c < k; c++)
                    {
                        float v = src[i * stride + c];
                        dst[i * k + c] = normalized ? v / 255f : v;
                    }
                break;
            case EncodingType.BYTE:
                for (int i = 0; i < count; i++)
                    for (int c = 0; c < k; c++)
                    {
                        float v = (sbyte)src[i * stride + c];
                        dst[i * k + c] = normalized ? Math.Max(v / 127f, -1f) : v;
                    }
                break;
            case EncodingType.UNSIGNED_SHORT:
                for (int i = 0; i < count; i++)
                    for (int c = 0; c < k; c++)
                    {
                        float v = BinaryPrimitives.ReadUInt16LittleEndian(src[(i * stride + c * 2)..]);
                        dst[i * k + c] = normalized ? v / 65535f : v;
                    }
                break;
            case EncodingType.SHORT:
                for (int i = 0; i < count; i++)
                    for (int c = 0; c < k; c++)
                    {
                        float v = BinaryPrimitives.ReadInt16LittleEndian(src[(i * stride + c * 2)..]);
                        dst[i * k + c] = normalized ? Math.Max(v / 32767f, -1f) : v;
                    }
                break;
        }
    }

    public static int ComponentSize(EncodingType e) => e switch
    {
        EncodingType.BYTE or EncodingType.UNSIGNED_BYTE => 1,
        EncodingType.SHORT or EncodingType.UNSIGNED_SHORT => 2,
        EncodingType.UNSIGNED_INT or EncodingType.FLOAT => 4,
        _ => 0,
    };

    public static int Components(DimensionType d) => d switch
    {
        DimensionType.SCALAR => 1,
        DimensionType.VEC2 => 2,
        DimensionType.VEC3 => 3,
        DimensionType.VEC4 => 4,
        _ => 0,
    };
}
