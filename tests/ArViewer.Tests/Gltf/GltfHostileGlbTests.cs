/*
 * Feeds damaged or unusual GLB files to GltfReader.Read and checks that each is read, or refused
 * with the expected message. Make maps a case name to a file: Glb packs a valid quad, with one
 * hook that edits the JSON and binary data before packing and another that edits the finished
 * bytes. The test reads the file on a worker with a time limit, then judges the exception by its
 * type, by whose code threw it and by the text GltfFailure.Describe gives. A new case needs a row
 * in Cases and an arm in Make under the same name.
 */
using System.Buffers.Binary;
using System.Text.Json.Nodes;
using ArViewer.Runtime;
using SharpGLTF.Schema2;
using Xunit;
using Xunit.Abstractions;

namespace ArViewer.Tests.Gltf;

/// <summary>
/// Hostile GLB containers through the reader: each is read, or refused in one line that says what is
/// wrong; never another fault, never a hang.
/// </summary>
public class GltfHostileGlbTests(ITestOutputHelper output)
{
    private static (JsonNode Json, byte[] Bin) Quad()
    {
        var model = ModelRoot.CreateModel();
        model.UseScene("s").CreateNode("Quad").Mesh = GltfFiles.Quad(model, "quad");
        return GltfFiles.ToJsonWithBin(model);
    }

    /// <summary>
    /// edit sees the content before it is packed, so it can make JSON and data disagree; bytes sees
    /// the finished file, where chunk lengths can be falsified. Each call starts from a new quad,
    /// so damage does not carry over between cases.
    /// </summary>
    private static byte[] Glb(Action<JsonNode, byte[]>? edit = null, Action<byte[]>? bytes = null)
    {
        var (json, bin) = Quad();
        edit?.Invoke(json, bin);
        var file = GlbFiles.Pack(json, bin);
        bytes?.Invoke(file);
        return file;
    }

    /// <summary>
    /// Follows the first primitive's attribute to its accessor by index. The node returned is part
    /// of the tree, so setting a property on it changes the file to be packed.
    /// </summary>
    private static JsonNode Accessor(JsonNode json, string attribute) =>
        json["accessors"]![json["meshes"]![0]!["primitives"]![0]!["attributes"]![attribute]!.GetValue<int>()]!;

    private static JsonNode Indices(JsonNode json) =>
        json["accessors"]![json["meshes"]![0]!["primitives"]![0]!["indices"]!.GetValue<int>()]!;

    private static void SetIndex(JsonNode json, byte[] bin, int at, uint value)
    {
        var view = json["bufferViews"]![Indices(json)["bufferView"]!.GetValue<int>()]!;
        // Index 5 is 5 * 4 = 20 bytes into the view. This holds while the indices are 32-bit and
        // their accessor has no offset of its own; bin is changed in place.
        BinaryPrimitives.WriteUInt32LittleEndian(bin.AsSpan((view["byteOffset"]?.GetValue<int>() ?? 0) + at * 4), value);
    }

    private static void Uint(byte[] file, int at, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at), value);
    /// <summary>
    /// The file header takes 12 bytes and the JSON chunk's length and type 8 more, so its data
    /// starts at 20 and the BIN chunk's header follows that data: 600 bytes of JSON put it at 620.
    /// The length at byte 12 must still be true when this is called.
    /// </summary>
    private static int BinHeader(byte[] file) => 20 + (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));

    private static readonly byte[] Png = GltfFiles.Png(255, 0, 0);

    // A material whose base colour is a picture in the BIN chunk; the picture's view is then edited.
    private static void Textured(JsonNode json, byte[] bin, long offset, long length)
    {
        // The count is read before the picture's view is added: with views 0 to 2 present it is 3,
        // the index the new view gets. After the next line it would point one too far.
        json["images"] = new JsonArray(new JsonObject { ["bufferView"] = json["bufferViews"]!.AsArray().Count, ["mimeType"] = "image/png" });
        json["bufferViews"]!.AsArray().Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = length });
        json["textures"] = new JsonArray(new JsonObject { ["source"] = 0 });
        json["materials"] = new JsonArray(new JsonObject { ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = 0 } } });
        json["meshes"]![0]!["primitives"]![0]!["material"] = 0;
    }

    // Each row: the hostile file, and what its one line says (null: it is read).
    public static TheoryData<string, string?> Cases => new()
    {
        { "JSON chunk length past the file", "GLB without a valid JSON chunk" },
        { "JSON chunk length not a multiple of 4", "padded to 4 bytes" },
        { "BIN chunk length past the file", "End of GLB block" },
        { "BIN chunk shorter than its buffer", "padded to 4 bytes" },
        { "BIN chunk shorter than a buffer view", "out of bounds" },
        { "bytes after the BIN chunk", "non zero size" },
        { "accessor byteOffset near 2^31", "Accessor[0] BufferView[0]: bytes 2147483643 + 48 run past its end (48 bytes)" },
        { "accessor byteOffset near 2^63", "out of bounds for an Int32" },
        { "view byteOffset near 2^63", "out of bounds for an Int32" },
        { "index past the vertex count", "Accessor[2] memory: Value[5] is out of bounds 4" },
        { "index 2^32-1", "Accessor[2] memory: Value[2] is out of bounds 4" },
        { "extension used but not declared", "KHR_materials_clearcoat" },
        { "extension declared used but not used", null },
        { "required extension declared but unused", "does not support: KHR_draco_mesh_compression" },
        { "required extension not in extensionsUsed", null },
        { "huge accessor count with a tiny file", "accessors[0].count is 100000000, above the limit of 16777216" },
        { "huge index count with a tiny file", "accessors[2].count is 99999999, above the limit of 16777216" },
        { "two buffers without a URI", null },
        { "indices as floats", "Accessor[2] Format: value FLOAT is not one of" },
        { "indices of VEC3", "Accessor[2] Format: value UNSIGNED_INT3 is not one of" },
        { "index count not a multiple of 3", null },
        { "indices one byte off their alignment", "Accessor[2] memory: Value[0] is out of bounds 4" },
        { "indices view with a byteStride", "BufferView[2] Target" },
        { "picture view past the BIN chunk", "BufferView[3] ByteOffset: bytes 0 + 168 run past its end (104 bytes)" },
        { "picture view offset near 2^63", "out of bounds for an Int32" },
        { "picture bytes not a picture", null },
        { "clearcoat factors of the wrong kind", "a string stands where a number belongs" },
        { "sheen colour of two numbers", "an index or a list is out of range" },
    };

    /// <summary>
    /// With indices one byte off, four of them from byte 1 end at byte 17 of 24, so the range
    /// holds; but the first value takes the second index's low byte as its top byte and lands far
    /// past 4 vertices. Near 2^31, 2147483643 + 48 overflows an Int32, so the expected message
    /// needs a wider sum. Two VEC3 cover the same six numbers as the quad's indices.
    /// </summary>
    private static byte[] Make(string hostile) => hostile switch
    {
        "JSON chunk length past the file" => Glb(bytes: f => Uint(f, 12, (uint)f.Length + 400)),
        "JSON chunk length not a multiple of 4" => Glb(bytes: f => Uint(f, 12, BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(12)) - 1)),
        "BIN chunk length past the file" => Glb(bytes: f => Uint(f, BinHeader(f), (uint)f.Length)),
        "BIN chunk shorter than its buffer" => Glb((j, b) => { }, f => Uint(f, BinHeader(f), BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(BinHeader(f))) - 16)),
        "BIN chunk shorter than a buffer view" => Glb((j, b) => j["bufferViews"]![0]!["byteLength"] = b.Length * 4),
        "bytes after the BIN chunk" => Pad(Glb()),
        "accessor byteOffset near 2^31" => Glb((j, b) => Accessor(j, "POSITION")["byteOffset"] = int.MaxValue - 4),
        "accessor byteOffset near 2^63" => Glb((j, b) => Accessor(j, "POSITION")["byteOffset"] = long.MaxValue - 4),
        "view byteOffset near 2^63" => Glb((j, b) => j["bufferViews"]![0]!["byteOffset"] = long.MaxValue - 4),
        "index past the vertex count" => Glb((j, b) => SetIndex(j, b, 5, 7)),
        "index 2^32-1" => Glb((j, b) => SetIndex(j, b, 2, uint.MaxValue)),
        "extension used but not declared" => Glb((j, b) => Clearcoat(j, declare: false)),
        "extension declared used but not used" => Glb((j, b) => j["extensionsUsed"] = new JsonArray("KHR_materials_clearcoat")),
        "required extension declared but unused" => Glb((j, b) => { j["extensionsUsed"] = new JsonArray("KHR_draco_mesh_compression"); j["extensionsRequired"] = new JsonArray("KHR_draco_mesh_compression"); }),
        "required extension not in extensionsUsed" => Glb((j, b) => j["extensionsRequired"] = new JsonArray("KHR_materials_clearcoat")),
        "huge accessor count with a tiny file" => Glb((j, b) => Accessor(j, "POSITION")["count"] = 100_000_000),
        "huge index count with a tiny file" => Glb((j, b) => Indices(j)["count"] = 99_999_999),
        "indices as floats" => Glb((j, b) => Indices(j)["componentType"] = 5126),
        "indices of VEC3" => Glb((j, b) => { Indices(j)["type"] = "VEC3"; Indices(j)["count"] = 2; }),
        "index count not a multiple of 3" => Glb((j, b) => Indices(j)["count"] = 5),
        "indices one byte off their alignment" => Glb((j, b) => { Indices(j)["byteOffset"] = 1; Indices(j)["count"] = 4; }),
        "indices view with a byteStride" => Glb((j, b) => j["bufferViews"]![Indices(j)["bufferView"]!.GetValue<int>()]!["byteStride"] = 8),
        "two buffers without a URI" => Glb((j, b) => j["buffers"]!.AsArray().Add(new JsonObject { ["byteLength"] = b.Length })),
        "picture view past the BIN chunk" => Glb((j, b) => Textured(j, b, 0, b.Length + 64)),
        "picture view offset near 2^63" => Glb((j, b) => Textured(j, b, long.MaxValue - 4, 16)),
        "picture bytes not a picture" => Glb((j, b) => Textured(j, b, 0, 16)),
        "clearcoat factors of the wrong kind" => Glb((j, b) => Clearcoat(j, declare: true, factor: "\"much\"")),
        "sheen colour of two numbers" => Glb((j, b) => Sheen(j)),
        _ => throw new ArgumentException(hostile),
    };

    private static byte[] Pad(byte[] file)
    {
        var longer = new byte[file.Length + 16];
        file.CopyTo(longer, 0);
        // The total length at byte 8 grows with the file, so the 16 zero bytes count as part of
        // the GLB. Without this they would lie beyond its declared end, which is a different case.
        Uint(longer, 8, (uint)longer.Length);
        return longer;
    }

    private static void Clearcoat(JsonNode json, bool declare, string factor = "0.5")
    {
        // factor is pasted in as raw JSON, so 0.5 gives a number, while "much" with its own quotes
        // gives a string.
        json["materials"] = new JsonArray(JsonNode.Parse("{\"extensions\":{\"KHR_materials_clearcoat\":{\"clearcoatFactor\":" + factor + "}}}"));
        json["meshes"]![0]!["primitives"]![0]!["material"] = 0;
        if (declare) json["extensionsUsed"] = new JsonArray("KHR_materials_clearcoat");
    }

    private static void Sheen(JsonNode json)
    {
        // glTF defines this colour as three numbers; the list here is one short.
        json["materials"] = new JsonArray(JsonNode.Parse("""{"extensions":{"KHR_materials_sheen":{"sheenColorFactor":[1,0.5]}}}"""));
        json["meshes"]![0]!["primitives"]![0]!["material"] = 0;
        json["extensionsUsed"] = new JsonArray("KHR_materials_sheen");
    }

    /// <summary>The first part of the failure's namespace below the framework's own frames: "SharpGLTF", "ArViewer".</summary>
    private static string? FaultingCode(Exception e) =>
        new System.Diagnostics.StackTrace(e).GetFrames().Select(f => f.GetMethod()?.DeclaringType?.Namespace ?? "")
            .FirstOrDefault(n => !n.StartsWith("System", StringComparison.Ordinal))?.Split('.')[0];

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_hostile_glb_is_read_or_refused_in_one_line(string hostile, string? says)
    {
        // Built outside the try, so a mistake in building the file fails the test and does not
        // pass for a refusal.
        var file = Make(hostile);
        Exception? failure = null;
        var reading = Task.Run(() =>
        {
            try { GltfReader.Read(file, folder: null); }
            catch (Exception e) { failure = e; }
        });
        // A read that hangs ends here with a TimeoutException after 30 seconds. The worker stores
        // the read's exception in failure instead of throwing it, so it reaches the checks below
        // and not this await.
        await reading.WaitAsync(TimeSpan.FromSeconds(30));
        output.WriteLine($"{hostile}: {failure?.GetType().Name} {(failure == null ? "read" : GltfFailure.Describe(failure))}");
        if (says == null)
        {
            Assert.Null(failure);
            return;
        }
        // A refusal of ours or the parser's, not a fault in our own code that the catch-all words.
        Assert.NotNull(failure);
        // Another exception type is accepted only when the first frame outside System is not in
        // ArViewer: an index error thrown in the parser passes, the same error thrown in
        // ArViewer's code fails.
        Assert.True(failure is GltfImportException || FaultingCode(failure) != "ArViewer", failure.ToString());
        string line = GltfFailure.Describe(failure);
        Assert.Contains(says, line);
        Assert.DoesNotContain('\n', line);
    }
}
