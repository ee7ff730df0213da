/*
 * Compares two ways of reading a GLB's meshes: directly from the binary chunk, and through
 * SharpGLTF. Plan asks the preflight whether a file qualifies for the direct reading, and
 * SameOutcome reads the file both ways and demands equal data or equal errors. The inputs are made
 * files, benchmark files, fixtures, and a quad whose JSON is edited before packing, after packing
 * or as raw text. Tests that know which reading a file should get assert Plan as well, since
 * SameOutcome alone also passes when both reads end up on the library's path.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using ArViewer.Runtime;
using ArViewer.Tests.Hostile;
using SharpGLTF.Schema2;
using Xunit;

namespace ArViewer.Tests.Gltf;

/// <summary>
/// A plain GLB's meshes read straight off the BIN chunk give exactly what the library's path gives
/// (every array, sub-mesh, bound, node, and every refusal's line), and a file whose accessors do not
/// lie plainly inside the chunk never takes that reading.
/// </summary>
public class GltfDirectMeshTests
{
    /// <summary>
    /// Maps a name to a factory and to whether the direct reading must accept the file. Files with
    /// faulty content, such as index 7 among 4 vertices, still expect true: their accessors can be
    /// read in place, and both readings must then end alike. The factory runs inside the test, so
    /// an edit to one quad does not reach another.
    /// </summary>
    private static readonly Dictionary<string, (Func<byte[]> File, bool Direct)> Files = new()
    {
        ["many meshes"] = (DirectMeshFiles.ManyMeshes, true),
        ["skinned and animated"] = (DirectMeshFiles.Skinned, true),
        ["quad"] = (() => HandGlb.Quad().Pack(), true),
        ["interleaved"] = (DirectMeshFiles.Interleaved, true),
        ["quantized"] = (DirectMeshFiles.Quantized, true),
        ["colours and two uv sets"] = (DirectMeshFiles.Colours, true),
        ["misaligned floats"] = (DirectMeshFiles.Misaligned, true),
        ["strip, fan, lines, loop, points, unindexed"] = (DirectMeshFiles.Modes, true),
        ["a primitive without positions"] = (DirectMeshFiles.NoPositions, true),
        ["index out of range, unnamed"] = (() => Edited(HandGlb.Quad([0, 7, 2, 0, 2, 3]), j => j["meshes"]![0]!.AsObject().Remove("name")), true),
        ["normals fewer than positions"] = (() => Edited(HandGlb.Quad(), j => j["accessors"]![1]!["count"] = 3), true),
        ["joint beyond a skin's"] = (DirectMeshFiles.JointTooHigh, true),
        ["sparse positions"] = (DirectMeshFiles.SparsePositions, false),
        ["morph target"] = (DirectMeshFiles.Morphed, false),
        ["draco"] = (DirectMeshFiles.Draco, false),
        ["instanced"] = (() => Edited(HandGlb.Quad(), j => j["extensionsUsed"] = new JsonArray("EXT_mesh_gpu_instancing")), false),
    };

    /// <summary>
    /// Only the names are theory data; the test looks up the factory and the expectation by name.
    /// </summary>
    public static TheoryData<string> Made => new(Files.Keys);

    public static TheoryData<string> FixtureFiles
    {
        get
        {
            var names = new TheoryData<string>();
            // Names are kept relative to the fixture folder, such as "gltf/name.glb", and sorted
            // ordinally so that the order of rows does not depend on the file system or culture.
            foreach (var reader in new[] { "gltf", "extras" })
                foreach (var f in Directory.GetFiles(Path.Combine(Fixtures.Folder, reader)).Order(StringComparer.Ordinal))
                    if (f.EndsWith(".glb", StringComparison.Ordinal) || f.EndsWith(".gltf", StringComparison.Ordinal)) names.Add(reader + "/" + Path.GetFileName(f));
            return names;
        }
    }

    [Theory]
    [MemberData(nameof(Made))]
    public void A_made_file_reads_the_same_either_way(string name)
    {
        var (make, direct) = Files[name];
        var file = make();
        // Without this check a file that dropped to the library's path would be compared with
        // itself and pass.
        Assert.Equal(direct, Plan(file) != null);
        SameOutcome(file);
    }

    public static TheoryData<string> BenchFiles => new(Bench.Value.Keys);

    // The import table's own files, written once for the class.
    private static readonly Lazy<Dictionary<string, byte[]>> Bench = new(() =>
    {
        // The random suffix keeps test runs that overlap from sharing, or deleting, one another's
        // folder.
        var folder = Path.Combine(Path.GetTempPath(), "arviewer-bench-files-" + Guid.NewGuid().ToString("N"));
        // ToDictionary reads the bytes into memory at once, before the finally block removes the
        // folder.
        try { return ArViewer.Benchmarks.BenchModelFiles.WriteAll(folder).ToDictionary(f => f.Name, f => File.ReadAllBytes(f.Path)); }
        finally { Directory.Delete(folder, recursive: true); }
    });

    [Theory]
    [MemberData(nameof(BenchFiles))]
    public void A_benchmark_file_reads_the_same_either_way(string name)
    {
        var file = Bench.Value[name];
        // The GLBs take the direct reading; the grid is a text file with a data URI, read as before.
        Assert.Equal(name != "grid-200k", Plan(file) != null);
        SameOutcome(file);
    }

    /// <summary>
    /// No expectation about Plan here: a fixture may qualify or not, and only the outcomes must
    /// agree.
    /// </summary>
    [Theory]
    [MemberData(nameof(FixtureFiles))]
    public void A_fixture_reads_the_same_either_way(string name) => SameOutcome(File.ReadAllBytes(Path.Combine(Fixtures.Folder, name)));

    // Each row: an edit that puts an accessor outside what it may read; the direct reading must decline it.
    public static TheoryData<string> Hostile => new(HostileEdits.Keys);

    /// <summary>
    /// Edits of the quad, whose accessor 0 holds four 12-byte positions in a 48-byte view. With
    /// offset 1 the last position ends at byte 49, one too far. A count of 16,777,216 at stride 252
    /// spans about 4.2 billion bytes, beyond an int's 2,147,483,647. An offset of long.MaxValue - 8
    /// leaves room for 8 more bytes, so adding the length of the data in plain long arithmetic
    /// would wrap to a negative number.
    /// </summary>
    private static readonly Dictionary<string, Action<JsonNode>> HostileEdits = new()
    {
        ["accessor past its view"] = j => j["accessors"]![0]!["count"] = 5,
        ["accessor offset past its view"] = j => j["accessors"]![0]!["byteOffset"] = 40,
        ["last element past its view by a byte"] = j => { j["accessors"]![0]!["byteOffset"] = 1; j["accessors"]![0]!["count"] = 4; },
        ["view past its buffer"] = j => j["bufferViews"]![0]!["byteOffset"] = 200,
        ["view offset near the top of long"] = j => j["bufferViews"]![0]!["byteOffset"] = long.MaxValue - 8,
        ["accessor offset near the top of long"] = j => j["accessors"]![0]!["byteOffset"] = long.MaxValue - 8,
        ["buffer longer than the chunk"] = j => j["buffers"]![0]!["byteLength"] = 4096,
        ["stride of 3"] = j => j["bufferViews"]![0]!["byteStride"] = 3,
        ["stride under an element"] = j => j["bufferViews"]![0]!["byteStride"] = 8,
        ["stride above 252"] = j => j["bufferViews"]![0]!["byteStride"] = 256,
        ["count whose span overflows an int"] = j => { j["accessors"]![0]!["count"] = 16_777_216; j["bufferViews"]![0]!["byteStride"] = 252; },
        ["negative count"] = j => j["accessors"]![0]!["count"] = -1,
        ["negative offset"] = j => j["accessors"]![0]!["byteOffset"] = -4,
        ["no view"] = j => j["accessors"]![0]!.AsObject().Remove("bufferView"),
        ["view index out of range"] = j => j["accessors"]![0]!["bufferView"] = 99,
        ["accessor index out of range"] = j => j["meshes"]![0]!["primitives"]![0]!["attributes"]!["POSITION"] = 99,
        ["index accessor of floats"] = j => j["accessors"]![3]!["componentType"] = HandGlb.Float,
        ["positions as VEC2"] = j => j["accessors"]![0]!["type"] = "VEC2",
        ["unknown component type"] = j => j["accessors"]![0]!["componentType"] = 5124,
        ["positions in a buffer with a uri"] = j =>
        {
            // The view is moved to the start of a second buffer that is long enough, so the ranges
            // still fit and only the buffer itself rules out the direct reading.
            j["buffers"]!.AsArray().Add(new JsonObject { ["uri"] = "other.bin", ["byteLength"] = 48 });
            j["bufferViews"]![0]!["buffer"] = 1;
            j["bufferViews"]![0]!["byteOffset"] = 0;
        },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void An_accessor_outside_its_place_is_left_to_the_library(string name)
    {
        var glb = HandGlb.Quad();
        HostileEdits[name](glb.Json);
        byte[] file = glb.Pack();
        // Pack sets the buffer's length; the edit of it is made after.
        if (name == "buffer longer than the chunk") file = Repacked(file, j => j["buffers"]![0]!["byteLength"] = 4096);
        GltfPreflight.Findings? found = null;
        try { found = GltfPreflight.Check(file, forReading: true); }
        catch (GltfImportException) { }
        // Null covers two accepted results: the preflight refused the file and found was never
        // set, or it passed the file without a direct plan.
        Assert.Null(found?.Glb?.Meshes);
        SameOutcome(file);
    }

    // Each row: a text edit of the quad's JSON (old → new) the JSON reader takes but no plain file has.
    public static TheoryData<string, string, string> TextEdits => new()
    {
        { "a lone surrogate in the mesh's name", "\"name\":\"quad\"", "\"name\":\"qu\\ud800ad\"" },
        { "a lone surrogate in an attribute's name", "\"TEXCOORD_0\"", "\"TEX\\udc00COORD_0\"" },
        { "a second count, larger", "\"count\":4", "\"count\":4,\"count\":40" },
        { "a second count, smaller", "\"count\":4", "\"count\":40,\"count\":4" },
        { "a second mode", "\"attributes\"", "\"mode\":4,\"mode\":0,\"attributes\"" },
    };

    [Theory]
    [MemberData(nameof(TextEdits))]
    public void A_document_the_reader_takes_oddly_reads_the_same_either_way(string name, string from, string to)
    {
        var glb = HandGlb.Quad().Pack();
        // A GLB has a 12-byte header, then the JSON chunk's length at 12, its type at 16 and its
        // text from 20.
        int length = BitConverter.ToInt32(glb, 12);
        var text = System.Text.Encoding.UTF8.GetString(glb, 20, length);
        // Replace does nothing when the text is absent, and the test would then compare an
        // unedited quad.
        Assert.True(text.Contains(from, StringComparison.Ordinal), $"{name}: the quad's JSON has no {from}");
        // Replace changes each occurrence, so a count edit reaches all accessors whose count is 4.
        // Editing text is needed because a JsonNode cannot hold the same key twice.
        SameOutcome(Retexted(glb, text.Replace(from, to)));
    }

    /// <summary>
    /// Rebuilds a GLB around new JSON text, keeping the old binary chunk. It expects the JSON chunk
    /// first and one binary chunk after it.
    /// </summary>
    private static byte[] Retexted(byte[] glb, string json)
    {
        int jsonLength = BitConverter.ToInt32(glb, 12);
        // The 8 bytes skipped after the JSON are the binary chunk's own length and type.
        var bin = glb.AsSpan(20 + jsonLength + 8).ToArray();
        // The old padding is trimmed so that it does not pile up under the new one.
        var text = System.Text.Encoding.UTF8.GetBytes(json.TrimEnd());
        // Rounds up to a multiple of four, as GLB chunks require: 61 becomes 64 and 64 stays.
        int padded = (text.Length + 3) & ~3;
        var file = new byte[20 + padded + 8 + bin.Length];
        BitConverter.GetBytes(0x46546C67u).CopyTo(file, 0); BitConverter.GetBytes(2u).CopyTo(file, 4); BitConverter.GetBytes((uint)file.Length).CopyTo(file, 8);
        BitConverter.GetBytes((uint)padded).CopyTo(file, 12); BitConverter.GetBytes(0x4E4F534Au).CopyTo(file, 16);
        // JSON is padded with spaces, which a parser ignores; zero bytes would not be valid JSON.
        text.CopyTo(file, 20); file.AsSpan(20 + text.Length, padded - text.Length).Fill((byte)' ');
        BitConverter.GetBytes((uint)bin.Length).CopyTo(file, 20 + padded); BitConverter.GetBytes(0x004E4942u).CopyTo(file, 24 + padded);
        bin.CopyTo(file, 28 + padded);
        return file;
    }

    /// <summary>
    /// Gives null both when the preflight refuses the file and when it leaves the meshes to the
    /// library. Other exceptions pass through and fail the test.
    /// </summary>
    private static GltfDirectMeshes? Plan(byte[] file)
    {
        try { return GltfPreflight.Check(file, forReading: true).Glb?.Meshes; }
        catch (GltfImportException) { return null; }
    }

    /// <summary>
    /// Errors are compared first. When they match and the library gave no data, both reads failed
    /// alike and there is nothing more to compare; otherwise both gave data.
    /// </summary>
    private static void SameOutcome(byte[] file)
    {
        var (direct, directError) = Read(file, true);
        var (library, libraryError) = Read(file, false);
        Assert.Equal(libraryError, directError);
        if (library == null) return;
        Same(library, direct!);
    }

    private static (GltfModelData? Data, string? Error) Read(byte[] file, bool direct)
    {
        // Any exception becomes text with its type name, so two failures with the same message but
        // different types still count as different.
        try { return (GltfReader.Read(file, folder: null, directMeshes: direct), null); }
        catch (Exception e) { return (null, e.GetType().Name + ": " + e.Message); }
    }

    /// <summary>
    /// Floats are compared exactly, with no tolerance: both readings must produce the same values.
    /// </summary>
    private static void Same(GltfModelData a, GltfModelData b)
    {
        Assert.Equal(a.Meshes.Length, b.Meshes.Length);
        for (int m = 0; m < a.Meshes.Length; m++)
        {
            ArViewer.Runtime.Mesh x = a.Meshes[m], y = b.Meshes[m];
            Assert.Equal(x.Name, y.Name);
            Assert.Equal(x.Vertices, y.Vertices);
            Assert.Equal(x.Normals, y.Normals);
            Assert.Equal(x.Uv, y.Uv);
            Assert.Equal(x.Uv2, y.Uv2);
            Assert.Equal(x.Colors, y.Colors);
            Assert.Equal(x.BoneIndices, y.BoneIndices);
            Assert.Equal(x.BoneWeights, y.BoneWeights);
            Assert.Equal(x.SubMeshes.Count, y.SubMeshes.Count);
            for (int s = 0; s < x.SubMeshes.Count; s++)
            {
                Assert.Equal(x.SubMeshes[s], y.SubMeshes[s]);
                Assert.Equal(x.GetTopology(s), y.GetTopology(s));
            }
            Assert.Equal(x.Bounds, y.Bounds);
            // Materials are compared by name and order only.
            Assert.Equal(a.MeshMaterials[m].Select(t => t.Name), b.MeshMaterials[m].Select(t => t.Name));
            // The list may be shorter than the mesh list, so a missing entry counts as null; only
            // the presence of morph data is compared.
            Assert.Equal(a.MeshMorphs.ElementAtOrDefault(m) == null, b.MeshMorphs.ElementAtOrDefault(m) == null);
        }
        Assert.Equal(a.Roots, b.Roots);
        // Keys are sorted first because the order in which a dictionary yields them carries no
        // meaning.
        Assert.Equal(a.Nodes.Keys.Order(), b.Nodes.Keys.Order());
        foreach (var (k, n) in a.Nodes)
        {
            var o = b.Nodes[k];
            Assert.Equal((n.Name, n.Mesh, n.Skinned, n.Translation, n.Rotation, n.Scale), (o.Name, o.Mesh, o.Skinned, o.Translation, o.Rotation, o.Scale));
            Assert.Equal(n.Children, o.Children);
            // A node without a skin gives null on its side, so a skin found by one reading only
            // fails here.
            Assert.Equal(n.Skin?.Joints, o.Skin?.Joints);
            Assert.Equal(n.Skin?.InverseBind, o.Skin?.InverseBind);
        }
        Assert.Equal(a.Animation == null, b.Animation == null);
    }

    /// <summary>
    /// Edits a GLB that is already packed, for values that packing would overwrite, such as the
    /// buffer's length.
    /// </summary>
    private static byte[] Repacked(byte[] glb, Action<JsonNode> edit)
    {
        var json = JsonNode.Parse(glb.AsSpan(20, BitConverter.ToInt32(glb, 12)))!;
        edit(json);
        return Retexted(glb, json.ToJsonString());
    }

    /// <summary>
    /// Edits the JSON in place before packing, so the given quad must not be shared between rows.
    /// </summary>
    private static byte[] Edited(HandGlb glb, Action<JsonNode> edit)
    {
        edit(glb.Json);
        return glb.Pack();
    }
}
