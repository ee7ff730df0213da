using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace ArViewer.Runtime;

/// <summary>
/// Reads accessors straight from their buffer view's bytes into arrays. The library's accessor
/// lists decode one element per call, which dominated big imports. Sparse accessors, accessors
/// without a buffer view and any layout not handled here go through the library's accessor, so
/// both paths give the same values.
/// </summary>
internal static class GltfAccessorData
{
    public static Vector2[] Vector2s(Accessor a) => Floats<Vector2>(a, DimensionType.VEC2) ?? a.AsVector2Array().ToArray();

    public static Vector3[] Vector3s(Accessor a) => Floats<Vector3>(a, DimensionType.VEC3) ?? a.AsVector3Array().ToArray();

    public static Vector4[] Vector4s(Accessor a) => Floats<Vector4>(a, DimensionType.VEC4) ?? a.AsVector4Array().ToArray();

    /// <summary>RGB or RGBA colours; RGB gets alpha 1.</summary>
    public static Vector4[] Colors(Accessor a)
    {
        if (a.Encoding != EncodingType.FLOAT && !a.Normalized) return a.AsColorArray(1f).ToArray();
        if (a.Dimensions == DimensionType.VEC4 && Floats<Vector4>(a, DimensionType.VEC4) is { } rgba) return rgba;
        if (a.Dimensions == DimensionType.VEC3 && Floats<Vector3>(a, DimensionType.VEC3) is { } rgb)
        {
            var c = new Vector4[rgb.Length];
            for (int i = 0; i < c.Length; i++) c[i] = new Vector4(rgb[i], 1f);
            return c;
        }
        return a.AsColorArray(1f).ToArray();
    }

    public static uint[] Indices(Accessor a)
    {
        if (!Layout(a, DimensionType.SCALAR, out var bytes, out int count, out int stride)) return a.AsIndicesArray().ToArray();
        var result = new uint[count];
        switch (a.Encoding)
        {
            case EncodingType.UNSIGNED_BYTE:
                for (int i = 0; i < result.Length; i++) result[i] = bytes[i * stride];
                return result;
            case EncodingType.UNSIGNED_SHORT:
                for (int i = 0; i < result.Length; i++) result[i] = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(i * stride)..]);
                return result;
            case EncodingType.UNSIGNED_INT:
                if (stride == 4) MemoryMarshal.Cast<byte, uint>(bytes[..(result.Length * 4)]).CopyTo(result);
                else for (int i = 0; i < result.Length; i++) result[i] = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(i * stride)..]);
                return result;
            default:
                return a.AsIndicesArray().ToArray();
        }
    }

    /// <summary>The accessor's bytes from its first element's start, and its stride; null when the fast path does not apply.</summary>
    private static bool Layout(Accessor a, DimensionType dimensions, out ReadOnlySpan<byte> bytes, out int elementCount, out int byteStride)
    {
        bytes = default;
        elementCount = byteStride = 0;
        if (!BitConverter.IsLittleEndian || a.IsSparse || a.Dimensions != dimensions || a.SourceBufferView is not { } view) return false;
        int size = ComponentSize(a.Encoding);
        if (size == 0) return false;
        int element = size * Components(dimensions);
        int stride = view.ByteStride == 0 ? element : view.ByteStride;
        var content = view.Content;
        long count = a.Count, offset = a.ByteOffset;
        if (count < 0 || stride < element || offset < 0) return false;
        long end = count == 0 ? offset : offset + (count - 1) * stride + element;
        if (end > content.Count || content.Array == null) return false;
        bytes = new ReadOnlySpan<byte>(content.Array, content.Offset + (int)offset, (int)(end - offset));
        elementCount = (int)count;
        byteStride = stride;
        return true;
    }

    private static T[]? Floats<T>(Accessor a, DimensionType dimensions) where T : unmanaged
    {
        if (!Layout(a, dimensions, out var src, out int count, out int stride)) return null;
        int k = Components(dimensions);
        var result = new T[count];
        var dst = MemoryMarshal.Cast<T, float>(result.AsSpan());
        bool normalized = a.Normalized;
        switch (a.Encoding)
        {
            case EncodingType.FLOAT:
                if (stride == k * 4) MemoryMarshal.Cast<byte, float>(src[..(count * stride)]).CopyTo(dst);
                else
                    for (int i = 0; i < count; i++)
                        MemoryMarshal.Cast<byte, float>(src.Slice(i * stride, k * 4)).CopyTo(dst.Slice(i * k, k));
                return result;
            case EncodingType.UNSIGNED_BYTE:
                for (int i = 0; i < count; i++)
                    for (int c = 0; c < k; c++)
                    {
                        float v = src[i * stride + c];
                        dst[i * k + c] = normalized ? v / 255f : v;
                    }
                return result;
            case EncodingType.BYTE:
                for (int i = 0; i < count; i++)
                    for (int c = 0; c < k; c++)
                    {
                        float v = (sbyte)src[i * stride + c];
                        dst[i * k + c] = normalized ? Math.Max(v / 127f, -1f) : v;
                    }
                return result;
            case EncodingType.UNSIGNED_SHORT:
                for (int i = 0; i < count; i++)
                    for (int c = 0; c < k; c++)
                    {
                        float v = BinaryPrimitives.ReadUInt16LittleEndian(src[(i * stride + c * 2)..]);
                        dst[i * k + c] = normalized ? v / 65535f : v;
                    }
                return result;
            case EncodingType.SHORT:
                for (int i = 0; i < count; i++)
                    for (int c = 0; c < k; c++)
                    {
                        float v = BinaryPrimitives.ReadInt16LittleEndian(src[(i * stride + c * 2)..]);
                        dst[i * k + c] = normalized ? Math.Max(v / 32767f, -1f) : v;
                    }
                return result;
            default:
                // 32-bit integer attributes are not valid vertex data; the library decides what they mean.
                return null;
        }
    }

    private static int ComponentSize(EncodingType e) => e switch
    {
        EncodingType.BYTE or EncodingType.UNSIGNED_BYTE => 1,
        EncodingType.SHORT or EncodingType.UNSIGNED_SHORT => 2,
        EncodingType.UNSIGNED_INT or EncodingType.FLOAT => 4,
        _ => 0,
    };

    private static int Components(DimensionType d) => d switch
    {
        DimensionType.SCALAR => 1,
        DimensionType.VEC2 => 2,
        DimensionType.VEC3 => 3,
        DimensionType.VEC4 => 4,
        _ => 0,
    };
}
