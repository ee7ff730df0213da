/*
 * Checks GltfAccessorData against SharpGLTF's own accessors: both read the same in-memory buffer
 * and must return identical arrays. Buffer makes the bytes, each test lays a buffer view and an
 * accessor over them with the row's offsets and encoding, and the two results are compared. The
 * library's answer serves as the expected value, so a new row needs only a layout and no list of
 * numbers.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using ArViewer.Runtime;
using SharpGLTF.Schema2;
using Xunit;

namespace ArViewer.Tests.Gltf;

/// <summary>Reading accessors off the buffer bytes gives exactly what the library's accessor gives.</summary>
public class GltfAccessorDataTests
{
    // Every byte of the buffer is set; float slots hold finite values, so the arrays compare bit for bit.
    private static byte[] Buffer(int length, EncodingType encoding)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on each run, so a failing row can be repeated.
        var random = new Random(7);
        random.NextBytes(bytes);
        if (encoding == EncodingType.FLOAT)
            for (int i = 0; i + 4 <= length; i += 4)
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i), (float)(random.NextDouble() * 200 - 100));
        // The extremes of each integer type, where normalising clamps or reaches one.
        if (length >= 8) { bytes[0] = 0x80; bytes[1] = 0xFF; bytes[2] = 0x00; bytes[3] = 0x80; bytes[4] = 0x01; bytes[5] = 0x80; bytes[6] = 0xFF; bytes[7] = 0x7F; }
        // Read as little-endian shorts, the eight bytes above are -128, -32768, -32767 and 32767.
        // Divided by 32767, the second falls just below -1 and is the one that needs clamping.
        return bytes;
    }

    [Theory]
    // encoding, normalized, components, byte stride (0: packed), view offset, accessor offset, count
    [InlineData(EncodingType.FLOAT, false, 3, 0, 0, 0, 5)]
    [InlineData(EncodingType.FLOAT, false, 2, 0, 8, 4, 4)]
    [InlineData(EncodingType.FLOAT, false, 3, 32, 4, 12, 3)]
    [InlineData(EncodingType.FLOAT, false, 4, 20, 0, 4, 3)]
    [InlineData(EncodingType.BYTE, true, 3, 4, 0, 0, 6)]
    [InlineData(EncodingType.BYTE, true, 4, 8, 4, 4, 5)]
    [InlineData(EncodingType.BYTE, true, 3, 0, 0, 4, 5)]
    [InlineData(EncodingType.UNSIGNED_BYTE, true, 2, 0, 0, 4, 5)]
    [InlineData(EncodingType.UNSIGNED_BYTE, true, 4, 0, 0, 0, 7)]
    [InlineData(EncodingType.UNSIGNED_BYTE, false, 4, 12, 0, 8, 3)]
    [InlineData(EncodingType.SHORT, true, 2, 0, 0, 0, 6)]
    [InlineData(EncodingType.SHORT, true, 3, 8, 4, 0, 4)]
    [InlineData(EncodingType.SHORT, true, 3, 0, 0, 4, 4)]
    [InlineData(EncodingType.UNSIGNED_SHORT, true, 2, 12, 0, 4, 4)]
    [InlineData(EncodingType.UNSIGNED_SHORT, false, 4, 0, 0, 8, 3)]
    public void Vertex_attributes_match_the_library(EncodingType encoding, bool normalized, int components, int stride, int viewOffset, int accessorOffset, int count)
    {
        int size = encoding switch { EncodingType.FLOAT => 4, EncodingType.SHORT or EncodingType.UNSIGNED_SHORT => 2, _ => 1 };
        // Packed elements have no gaps, so three floats step by 4 * 3 = 12 bytes. A stride
        // replaces that and leaves bytes between the elements that a reader must skip.
        int step = stride == 0 ? size * components : stride;
        // Four spare bytes follow the last step, so the data does not end with the buffer. The row
        // with offsets 4 and 12, stride 32 and three elements gets 4 + 12 + 96 + 4 = 116 bytes.
        var bytes = Buffer(viewOffset + accessorOffset + count * step + 4, encoding);
        var model = ModelRoot.CreateModel();
        var view = model.UseBufferView(bytes, viewOffset, bytes.Length - viewOffset, stride, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        var dimensions = components switch { 2 => DimensionType.VEC2, 3 => DimensionType.VEC3, _ => DimensionType.VEC4 };
        accessor.SetData(view, accessorOffset, count, new SharpGLTF.Memory.AttributeFormat(dimensions, encoding, normalized));

        switch (components)
        {
            case 2: Same(accessor.AsVector2Array().ToArray(), GltfAccessorData.Vector2s(accessor)); break;
            case 3:
                Same(accessor.AsVector3Array().ToArray(), GltfAccessorData.Vector3s(accessor));
                // Three components carry no alpha, so the library is told to fill in 1 and Colors
                // must do the same. Plain integers are left out because glTF colours are floats or
                // normalised integers.
                if (normalized || encoding == EncodingType.FLOAT) Same(accessor.AsColorArray(1f).ToArray(), GltfAccessorData.Colors(accessor));
                break;
            default:
                Same(accessor.AsVector4Array().ToArray(), GltfAccessorData.Vector4s(accessor));
                if (normalized || encoding == EncodingType.FLOAT) Same(accessor.AsColorArray(1f).ToArray(), GltfAccessorData.Colors(accessor));
                break;
        }
    }

    [Theory]
    [InlineData(IndexEncodingType.UNSIGNED_BYTE, 0, 0, 9)]
    [InlineData(IndexEncodingType.UNSIGNED_BYTE, 3, 1, 5)]
    [InlineData(IndexEncodingType.UNSIGNED_SHORT, 0, 2, 6)]
    [InlineData(IndexEncodingType.UNSIGNED_SHORT, 4, 6, 3)]
    [InlineData(IndexEncodingType.UNSIGNED_INT, 0, 0, 6)]
    [InlineData(IndexEncodingType.UNSIGNED_INT, 8, 4, 3)]
    public void Indices_match_the_library(IndexEncodingType encoding, int viewOffset, int accessorOffset, int count)
    {
        int size = encoding switch { IndexEncodingType.UNSIGNED_BYTE => 1, IndexEncodingType.UNSIGNED_SHORT => 2, _ => 4 };
        // UNSIGNED_BYTE keeps the random bytes as they are, whatever the index size. With both
        // offsets 0 the first 32-bit index is 0x8000FF80, or 2147549056, which is above
        // int.MaxValue.
        var bytes = Buffer(viewOffset + accessorOffset + count * size + 2, EncodingType.UNSIGNED_BYTE);
        var model = ModelRoot.CreateModel();
        var view = model.UseBufferView(bytes, viewOffset, bytes.Length - viewOffset, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, accessorOffset, count, encoding);

        Assert.Equal(accessor.AsIndicesArray().ToArray(), GltfAccessorData.Indices(accessor));
    }

    /// <summary>
    /// Comparing raw bytes is stricter than comparing floats: 0 and -0 are equal as floats but
    /// differ here. The unmanaged constraint keeps references out of T, which AsBytes demands.
    /// </summary>
    private static void Same<T>(T[] expected, T[] actual) where T : unmanaged
    {
        Assert.Equal(expected.Length, actual.Length);
        Assert.Equal(MemoryMarshal.AsBytes(expected.AsSpan()).ToArray(), MemoryMarshal.AsBytes(actual.AsSpan()).ToArray());
    }
}
