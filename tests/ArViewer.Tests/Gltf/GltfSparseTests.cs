/*
 * Compares the project's reading of sparse accessors, where a few elements replace those of a base
 * view or of zeros, with the reading of SharpGLTF. Fixtures are assembled by SparseFiles as JSON,
 * so they can be edited into forms the library would not write. The tests work at three levels:
 * single accessors resolved by GltfSparse and read by GltfAccessorData, a whole model imported
 * into a host, and damaged files that have to fail with a precise message. A last test reads the
 * undamaged form of those files, which shows that the edits alone cause the failures.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Xunit;

namespace ArViewer.Tests.Gltf;

/// <summary>Sparse accessors: read as the library reads them, with and without a base view; hostile ones refused in one line.</summary>
public class GltfSparseTests
{
    /// <summary>
    /// Bytes per component; the signed and unsigned byte encodings fall to the last arm.
    /// </summary>
    private static int ComponentSize(EncodingType e) => e switch { EncodingType.FLOAT or EncodingType.UNSIGNED_INT => 4, EncodingType.SHORT or EncodingType.UNSIGNED_SHORT => 2, _ => 1 };

    /// <summary>
    /// Components per element; anything not listed counts as four, so only VEC4 may rely on the
    /// last arm.
    /// </summary>
    private static int Components(string type) => type switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, _ => 4 };

    // Every byte set; float slots hold finite values, so the arrays compare bit for bit.
    private static byte[] Bytes(int length, EncodingType encoding, int seed)
    {
        // The same length, encoding and seed give the same bytes, so a failing row fails again in
        // the same way.
        var bytes = new byte[length];
        var random = new Random(seed);
        random.NextBytes(bytes);
        // Random bits could form a NaN or an infinity, so each four-byte slot is overwritten with
        // a value from -100 up to 100. Elements must start on multiples of four for this to hold,
        // as they do with the strides used here.
        if (encoding == EncodingType.FLOAT)
            for (int i = 0; i + 4 <= length; i += 4)
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i), (float)(random.NextDouble() * 200 - 100));
        // Clears the highest byte of each little-endian integer, keeping it below 2^24, where a
        // float still represents every whole number exactly.
        if (encoding == EncodingType.UNSIGNED_INT)
            for (int i = 3; i < length; i += 4) bytes[i] = 0;
        return bytes;
    }

    /// <summary>
    /// Reads a model from text alone: the callback for outside files throws, so the buffers have to
    /// be embedded in the JSON.
    /// </summary>
    private static ModelRoot Parse(string json, ValidationMode validation)
    {
        var context = ReadContext.Create(_ => throw new FileNotFoundException());
        context.Validation = validation;
        return context.ReadSchema2(new MemoryStream(Encoding.UTF8.GetBytes(json)));
    }

    [Theory]
    // type, encoding, normalized, base view (false: zeros), stride of the base view (0: packed), index type
    [InlineData("VEC3", EncodingType.FLOAT, false, true, 0, IndexEncodingType.UNSIGNED_SHORT)]
    [InlineData("VEC3", EncodingType.FLOAT, false, false, 0, IndexEncodingType.UNSIGNED_SHORT)]
    [InlineData("VEC3", EncodingType.FLOAT, false, true, 16, IndexEncodingType.UNSIGNED_BYTE)]
    [InlineData("VEC2", EncodingType.FLOAT, false, false, 0, IndexEncodingType.UNSIGNED_INT)]
    [InlineData("VEC4", EncodingType.FLOAT, false, true, 0, IndexEncodingType.UNSIGNED_INT)]
    [InlineData("VEC2", EncodingType.UNSIGNED_SHORT, true, true, 0, IndexEncodingType.UNSIGNED_BYTE)]
    [InlineData("VEC2", EncodingType.UNSIGNED_SHORT, true, false, 0, IndexEncodingType.UNSIGNED_SHORT)]
    [InlineData("VEC4", EncodingType.UNSIGNED_BYTE, true, true, 0, IndexEncodingType.UNSIGNED_SHORT)]
    [InlineData("VEC4", EncodingType.UNSIGNED_BYTE, false, false, 0, IndexEncodingType.UNSIGNED_BYTE)]
    [InlineData("VEC3", EncodingType.BYTE, true, true, 4, IndexEncodingType.UNSIGNED_INT)]
    [InlineData("VEC3", EncodingType.SHORT, true, true, 8, IndexEncodingType.UNSIGNED_SHORT)]
    [InlineData("VEC3", EncodingType.SHORT, true, false, 0, IndexEncodingType.UNSIGNED_BYTE)]
    [InlineData("VEC4", EncodingType.UNSIGNED_SHORT, false, true, 0, IndexEncodingType.UNSIGNED_INT)]
    [InlineData("SCALAR", EncodingType.UNSIGNED_SHORT, false, true, 0, IndexEncodingType.UNSIGNED_BYTE)]
    [InlineData("SCALAR", EncodingType.UNSIGNED_INT, false, false, 0, IndexEncodingType.UNSIGNED_SHORT)]
    [InlineData("SCALAR", EncodingType.UNSIGNED_BYTE, false, true, 0, IndexEncodingType.UNSIGNED_INT)]
    public void Sparse_accessors_read_as_the_library_reads_them(string type, EncodingType encoding, bool normalized, bool withBase, int stride, IndexEncodingType indexType)
    {
        // Eleven elements with 0, 3, 4 and 10 replaced cover the first, the last, two neighbours
        // and gaps between them.
        const int count = 11;
        int element = ComponentSize(encoding) * Components(type);
        int step = stride == 0 ? element : stride;
        var files = new SparseFiles();
        // The last element needs no padding after it, so a stride of 16 with 12-byte elements
        // takes 10 * 16 + 12 = 172 bytes. A reader that expects a full stride for each element
        // would run past the end.
        int? baseView = withBase ? files.View(Bytes((count - 1) * step + element, encoding, 3), stride) : null;
        uint[] replaced = [0, 3, 4, 10];
        // The substitutes are packed even when the base view has a stride. Their seed differs from
        // the base's, so a value taken from the wrong side shows up.
        int accessor = files.Sparse(type, encoding, normalized, count, baseView, indexType, replaced, Bytes(replaced.Length * element, encoding, 5));
        // An attribute of the application's own, which may hold any component type.
        var json = files.Document(new() { ["_VALUES"] = accessor }).ToJsonString();
        var model = Parse(json, ValidationMode.Skip);
        var a = model.LogicalAccessors[accessor];
        using var document = JsonDocument.Parse(json);
        // The sparse description is looked up in the raw JSON by accessor index, while the
        // accessor itself comes from the library's model; both have to be read from the same text
        // for the index to match.
        var sparse = GltfSparse.Resolve(model, a, GltfSparse.Find(document.RootElement)[accessor]);

        // Each arm compares the library's array with the reader meant for that element type.
        switch (type)
        {
            // The library reads sparse indices only as numbers (exact here: the fixture's integers stay below 2^24).
            case "SCALAR": Assert.Equal(a.AsScalarArray().Select(f => (uint)f), GltfAccessorData.Indices(a, sparse)); break;
            case "VEC2": Same(a.AsVector2Array().ToArray(), GltfAccessorData.Vector2s(a, sparse)); break;
            case "VEC3": Same(a.AsVector3Array().ToArray(), GltfAccessorData.Vector3s(a, sparse)); break;
            default: Same(a.AsVector4Array().ToArray(), GltfAccessorData.Vector4s(a, sparse)); break;
        }
        // Integers that are not normalized do not stand for fractions from 0 to 1, so those rows
        // are left out of the colour check. The 1f is the alpha the library is asked to use where
        // there is none.
        if (type == "VEC4" && (normalized || encoding == EncodingType.FLOAT)) Same(a.AsColorArray(1f).ToArray(), GltfAccessorData.Colors(a, sparse));
        if (type == "VEC3" && (normalized || encoding == EncodingType.FLOAT))
        {
            // RGB colours are opaque; the library leaves alpha 0 on the zeros of a sparse accessor without a base view.
            var colors = GltfAccessorData.Colors(a, sparse);
            Same(a.AsColorArray(1f).Select(c => new Vector3(c.X, c.Y, c.Z)).ToArray(), colors.Select(c => new Vector3(c.X, c.Y, c.Z)).ToArray());
            Assert.All(colors, c => Assert.Equal(1f, c.W));
        }
        // Zeros under the substitutions where there is no base view.
        if (!withBase && type == "VEC3") Assert.Equal(Vector3.Zero, GltfAccessorData.Vector3s(a, sparse)[1]);
    }

    /// <summary>
    /// A strip of 14 points, like the public sample of sparse accessors: three of them raised by a
    /// sparse substitution; here every attribute and the indices are sparse.
    /// </summary>
    private static JsonObject Raised(bool withBase, IndexEncodingType indexType)
    {
        const int n = 14;
        var files = new SparseFiles();
        var positions = new Vector3[n];
        // Integer division puts two points in each column: i = 10 gives (5, 0) and i = 11 gives
        // (5, 1), so the strip runs from x = 0 to 6.
        for (int i = 0; i < n; i++) positions[i] = new Vector3(i / 2, i % 2, 0);
        // These even indices lie on the lower edge, in columns 4, 5 and 6; their substitutes keep
        // x and lift y from 0 to 1.5.
        uint[] raised = [8, 10, 12];
        Vector3[] up = [new(4, 1.5f, 0), new(5, 1.5f, 0), new(6, 1.5f, 0)];
        // Without a base the bytes are dropped and no view is made, so the accessor starts from
        // zeros.
        int? Base(byte[] bytes) => withBase ? files.View(bytes) : null;
        // Positions have to be the first accessor made: the test that uses this document writes
        // min and max into accessors[0].
        int position = files.Sparse("VEC3", EncodingType.FLOAT, false, n, Base(MemoryMarshal.AsBytes(positions.AsSpan()).ToArray()),
            indexType, raised, MemoryMarshal.AsBytes(up.AsSpan()).ToArray());
        // Normals are unit vectors: zeros are no base for them.
        var normals = MemoryMarshal.AsBytes(Enumerable.Repeat(Vector3.UnitZ, n).ToArray().AsSpan()).ToArray();
        int normal = withBase
            ? files.Sparse("VEC3", EncodingType.FLOAT, false, n, files.View(normals), indexType, raised,
                MemoryMarshal.AsBytes(new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY }.AsSpan()).ToArray())
            : files.Plain("VEC3", EncodingType.FLOAT, n, files.View(normals));
        // Two unsigned shorts make 4 bytes per element, so the two substitutes, for the first and
        // the last point, take 8 bytes.
        int uv = files.Sparse("VEC2", EncodingType.UNSIGNED_SHORT, true, n, Base(Bytes(n * 4, EncodingType.UNSIGNED_SHORT, 1)),
            indexType, [0, 13], Bytes(8, EncodingType.UNSIGNED_SHORT, 2));
        int color = files.Sparse("VEC4", EncodingType.UNSIGNED_BYTE, true, n, Base(Bytes(n * 4, EncodingType.UNSIGNED_BYTE, 3)),
            indexType, [1, 2, 3], Bytes(12, EncodingType.UNSIGNED_BYTE, 4));
        // Two triangles per quad of the strip; the sparse part points the last triangle at other corners.
        var triangles = new List<ushort>();
        // q runs over 0, 2, ... 10, giving six quads and 36 indices. The first quad yields 0, 1, 3
        // and 0, 3, 2.
        for (ushort q = 0; q + 3 < n; q += 2) triangles.AddRange([q, (ushort)(q + 1), (ushort)(q + 3), q, (ushort)(q + 3), (ushort)(q + 2)]);
        // Entries 34 and 35 are the last two of the 36. With a base they held 13 and 12, so only
        // the final corner changes, to 11; without one, all entries before them are 0.
        int indices = files.Sparse("SCALAR", EncodingType.UNSIGNED_SHORT, false, triangles.Count,
            Base(MemoryMarshal.AsBytes(triangles.ToArray().AsSpan()).ToArray()), indexType, [34, 35], MemoryMarshal.AsBytes(new ushort[] { 13, 11 }.AsSpan()).ToArray());
        return files.Document(new() { ["POSITION"] = position, ["NORMAL"] = normal, ["TEXCOORD_0"] = uv, ["COLOR_0"] = color }, indices);
    }

    [Theory]
    [InlineData(true, IndexEncodingType.UNSIGNED_BYTE)]
    [InlineData(true, IndexEncodingType.UNSIGNED_SHORT)]
    [InlineData(true, IndexEncodingType.UNSIGNED_INT)]
    [InlineData(false, IndexEncodingType.UNSIGNED_SHORT)]
    public void A_model_of_sparse_accessors_imports_with_the_librarys_values(bool withBase, IndexEncodingType indexType)
    {
        var json = Raised(withBase, indexType);
        // Validation is skipped at this point because the positions have no min and max yet; they
        // can only be worked out from the substituted values read here.
        var library = Parse(json.ToJsonString(), ValidationMode.Skip).LogicalMeshes[0].Primitives[0];
        // The bounds full validation asks of positions, so that it takes the file as valid glTF.
        var points = library.GetVertexAccessor("POSITION").AsVector3Array().ToArray();
        // The bounds cover the values after substitution: from (0, 0, 0) to (6, 1.5, 0), with or
        // without a base view.
        json["accessors"]![0]!["min"] = new JsonArray(points.Aggregate(Vector3.Min).X, points.Aggregate(Vector3.Min).Y, points.Aggregate(Vector3.Min).Z);
        json["accessors"]![0]!["max"] = new JsonArray(points.Aggregate(Vector3.Max).X, points.Aggregate(Vector3.Max).Y, points.Aggregate(Vector3.Max).Z);
        var text = json.ToJsonString();
        // The result is dropped on purpose. Strict reading throws on an invalid file, so this line
        // proves the fixture sound before the importer is tested on it.
        Parse(text, ValidationMode.Strict);
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("sparse.gltf"), text);
        using var host = new HeadlessHost();

        var (ok, importer) = ImportRun.Load(host, folder.File("sparse.gltf"));
        Assert.True(ok, importer.Error);
        var mesh = importer.InstantiateMainScene(new SceneObject("Container").Transform)
            .GetComponentsInChildren<MeshRenderer>().Single().Mesh!;

        Same(points, mesh.Vertices);
        // A fixed value beside the library's, so that a mistake shared by both readers would still
        // be caught. It holds without a base view too, as point 10 is one of those replaced.
        Assert.Equal(new Vector3(5, 1.5f, 0), mesh.Vertices[10]);
        Same(library.GetVertexAccessor("NORMAL").AsVector3Array().ToArray(), mesh.Normals!);
        Same(library.GetVertexAccessor("TEXCOORD_0").AsVector2Array().ToArray(), mesh.Uv!);
        // The importer stores colours in 8 bits per channel, so the library's floats go through
        // the same conversion before they are compared.
        Assert.Equal(library.GetVertexAccessor("COLOR_0").AsColorArray(1f).Select(c => new Color(c.X, c.Y, c.Z, c.W).ToColor32()), mesh.Colors);
        Assert.Equal(library.IndexAccessor.AsScalarArray().Select(i => (int)i), mesh.SubMeshes[0]);
        Assert.Equal([13, 11], mesh.SubMeshes[0][^2..]);
    }

    /// <summary>A quad whose positions 1 and 2 (or <paramref name="replaced"/>) are substituted, with an edit of the sparse accessor's JSON.</summary>
    private static string Quad(uint[] replaced, string? place, string? value)
    {
        // The views are made in this order: 0 holds the quad (48 bytes), 1 the two short indices
        // (4 bytes) and 2 the two substitute positions (24 bytes). The expected messages name
        // these numbers and sizes.
        var files = new SparseFiles();
        var quad = MemoryMarshal.AsBytes(GltfFiles.QuadPositions.AsSpan()).ToArray();
        var values = MemoryMarshal.AsBytes(new Vector3[] { new(1, 0, 1), new(2, 0, 2) }.AsSpan()).ToArray();
        files.Sparse("VEC3", EncodingType.FLOAT, false, 4, files.View(quad), IndexEncodingType.UNSIGNED_SHORT, replaced, values);
        var json = files.Document(new() { ["POSITION"] = 0 });
        if (place != null)
        {
            JsonNode node = json["accessors"]![0]!;
            var parts = place.Split('.');
            // Stops one step above the last name, because a JSON value is replaced or removed
            // through its parent. For "sparse.indices.byteOffset" the loop ends at the indices
            // object.
            foreach (var part in parts[..^1]) node = node[part]!;
            // The new value is parsed as JSON text, so numbers such as 1e12 or 1.5 reach the file
            // just as they are written in the row.
            if (value == null) node.AsObject().Remove(parts[^1]);
            else node[parts[^1]] = JsonNode.Parse(value);
        }
        return json.ToJsonString();
    }

    /// <summary>
    /// The sizes in the messages are offset plus needed bytes against the view's length. A count of
    /// 3 needs 3 * 2 = 6 bytes of indices where 4 exist; an index offset of 2 gives 2 + 4 = 6; a
    /// value offset of 8 gives 8 + 24 = 32 of 24. With a count of 3 the values would be too short
    /// as well, but the indices are reported, so their check comes first.
    /// </summary>
    [Theory]
    // the indices substituted, the place edited and its new value (null: removed), the one line
    [InlineData(new uint[] { 1, 2 }, "sparse.count", "5", "accessors[0].sparse.count 5 is not 1 to the accessor's count of 4")]
    [InlineData(new uint[] { 1, 2 }, "sparse.count", "0", "accessors[0].sparse.count 0 is not 1 to the accessor's count of 4")]
    [InlineData(new uint[] { 1, 2 }, "sparse.count", "3", "accessors[0].sparse.indices run past bufferViews[1] (6 of 4 bytes)")]
    [InlineData(new uint[] { 1, 4 }, null, null, "accessors[0].sparse.indices[1] is 4, beyond the accessor's 4 elements")]
    [InlineData(new uint[] { 2, 1 }, null, null, "accessors[0].sparse.indices[1] is 1, not above the index before it")]
    [InlineData(new uint[] { 2, 2 }, null, null, "accessors[0].sparse.indices[1] is 2, not above the index before it")]
    [InlineData(new uint[] { 1, 2 }, "sparse.indices.byteOffset", "2", "accessors[0].sparse.indices run past bufferViews[1] (6 of 4 bytes)")]
    [InlineData(new uint[] { 1, 2 }, "sparse.values.byteOffset", "8", "accessors[0].sparse.values run past bufferViews[2] (32 of 24 bytes)")]
    [InlineData(new uint[] { 1, 2 }, "sparse.values.byteOffset", "-4", "accessors[0].sparse.values.byteOffset -4 is negative")]
    [InlineData(new uint[] { 1, 2 }, "sparse.indices.bufferView", "9", "accessors[0].sparse.indices.bufferView 9 does not exist")]
    [InlineData(new uint[] { 1, 2 }, "sparse.values.bufferView", "1", "accessors[0].sparse.values run past bufferViews[1] (24 of 4 bytes)")]
    [InlineData(new uint[] { 1, 2 }, "sparse.indices.componentType", "5126", "accessors[0].sparse.indices.componentType 5126 is not an unsigned byte, short or int")]
    [InlineData(new uint[] { 1, 2 }, "sparse.values", null, "accessors[0].sparse is not a count with indices and values")]
    [InlineData(new uint[] { 1, 2 }, "sparse.count", "1e12", "accessors[0].sparse.count is 1e12, not a whole number up to ")]
    [InlineData(new uint[] { 1, 2 }, "sparse.count", "1.5", "accessors[0].sparse.count is 1.5, not a whole number up to ")]
    public void A_hostile_sparse_accessor_is_refused_in_one_line(uint[] replaced, string? place, string? value, string says)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("sparse.gltf"), Quad(replaced, place, value));
        using var host = new HeadlessHost();

        var (ok, importer) = ImportRun.Load(host, folder.File("sparse.gltf"));

        Assert.False(ok);
        // Contains is used because the full error says more than the row does; the rows ending in
        // "up to " also leave out the limit itself.
        Assert.True(importer.Error!.Contains(says), importer.Error);
        Assert.DoesNotContain('\n', importer.Error!);
        // Only lines with this prefix are counted, so the refusal must be logged once, whatever
        // else the import writes.
        Assert.Single(host.LogSink.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("glTF import of"));
    }

    [Fact]
    public void The_quad_of_the_hostile_cases_reads_when_left_alone()
    {
        // No folder is given, so the document must carry its own data. The reader is called
        // directly, without a host or scene objects.
        var data = GltfReader.Read(Encoding.UTF8.GetBytes(Quad([1, 2], null, null)), folder: null);
        // Corners 0 and 3 come from the base view, 1 and 2 from the substitutes.
        Assert.Equal([GltfFiles.QuadPositions[0], new(1, 0, 1), new(2, 0, 2), GltfFiles.QuadPositions[3]], data.Meshes[0].Vertices);
    }

    /// <summary>
    /// Comparing bytes is stricter than comparing floats: 0 and -0 count as different, and no
    /// rounding is forgiven. The lengths are checked first so that a missing element is reported as
    /// such.
    /// </summary>
    private static void Same<T>(T[] expected, T[] actual) where T : unmanaged
    {
        Assert.Equal(expected.Length, actual.Length);
        Assert.Equal(MemoryMarshal.AsBytes(expected.AsSpan()).ToArray(), MemoryMarshal.AsBytes(actual.AsSpan()).ToArray());
    }
}
