/*
 * Runs the importer on one quad model in many container shapes and checks that it opens as that
 * quad or is refused with an exact message. Check writes the bytes that File builds for a named
 * shape, loads them, and compares either the error or the triangles, vertices and shader. The
 * shape's name links the parts: it selects the case in File, the rows that also run as text and
 * the expected shader, so a rename has to be made in step.
 */
using System.Buffers.Binary;
using System.Text.Json.Nodes;
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using SharpGLTF.Schema2;
using Xunit;

namespace ArViewer.Tests.Gltf;

/// <summary>
/// GLB containers and the extensions a document names, in the shapes files come in, each read as it
/// always was: what opens shows the same model, and what was refused is refused with the same line.
/// </summary>
public class GltfContainerTests
{
    /// <summary>
    /// Builds a new model on each call, so a case can edit the JSON without touching the others.
    /// </summary>
    private static (JsonNode Json, byte[] Bin) Quad()
    {
        var model = ModelRoot.CreateModel();
        var material = model.CreateMaterial("paint");
        material.InitializePBRMetallicRoughness();
        model.UseScene("s").CreateNode("Quad").Mesh = GltfFiles.Quad(model, "quad", material);
        return GltfFiles.ToJsonWithBin(model);
    }

    private static JsonObject Obj(string json) => JsonNode.Parse(json)!.AsObject();

    // Each case changes the quad's document or its GLB bytes; null when the file is written as text.
    private static byte[] File(string shape, string folder, bool text = false)
    {
        var (json, bin) = Quad();
        switch (shape)
        {
            case "plain": break;
            case "an unlit material, declared":
                // Listing the extension in extensionsUsed is what lets the document open; the next
                // case leaves the list out and is refused.
                json["extensionsUsed"] = new JsonArray("KHR_materials_unlit");
                json["materials"]![0]!["extensions"] = Obj("""{"KHR_materials_unlit":{}}""");
                break;
            case "an unlit material, not declared":
                json["materials"]![0]!["extensions"] = Obj("""{"KHR_materials_unlit":{}}""");
                break;
            case "an unknown extension on a node, declared":
                // An extension the importer does not know is passed over once it is declared.
                // Undeclared, the same node is refused with the message that also reports a
                // required extension.
                json["extensionsUsed"] = new JsonArray("VENDOR_thing");
                json["nodes"]![0]!["extensions"] = Obj("""{"VENDOR_thing":{"a":1}}""");
                break;
            case "an unknown extension on a node, not declared":
                json["nodes"]![0]!["extensions"] = Obj("""{"VENDOR_thing":{"a":1}}""");
                break;
            case "an escaped extension name, not declared":
                json["nodes"]![0]!["extensions"] = Obj("""{"VENDOR_\u0074hing":{"a":1}}""");
                break;
            case "extensions only inside extras":
                // Extras hold free application data, so a key called extensions in there does not
                // count as the use of one.
                json["nodes"]![0]!["extras"] = Obj("""{"extensions":{"VENDOR_thing":{}}}""");
                break;
            case "a required extension this importer lacks":
                json["extensionsUsed"] = new JsonArray("KHR_draco_mesh_compression");
                json["extensionsRequired"] = new JsonArray("KHR_draco_mesh_compression");
                break;
            case "a picture format extension without a fallback":
                // The texture has no source outside the extension, so there is no picture to fall
                // back on, and it is refused although the extension is not listed as required. The
                // picture file is not written either, yet the message must name the extension.
                json["extensionsUsed"] = new JsonArray("EXT_texture_webp");
                json["images"] = JsonNode.Parse("""[{"uri":"missing.webp"}]""");
                json["textures"] = JsonNode.Parse("""[{"extensions":{"EXT_texture_webp":{"source":0}}}]""");
                break;
            case "the buffer longer than the BIN chunk":
                // Pack sets the first buffer itself, so the wrong length is put in afterwards.
                // With 104 bytes of data it becomes 104 + 64 = 168, the two numbers in the
                // expected message.
                return Patch(GlbFiles.Pack(json, bin), glb => json["buffers"]![0]!["byteLength"] = bin.Length + 64);
            case "no BIN chunk":
            {
                var glb = GlbFiles.Pack(json, bin);
                // A GLB has a 12-byte header, then the JSON chunk with its length at 12, its type
                // at 16 and its data at 20, so the next chunk begins at 20 plus the JSON length.
                int binAt = 20 + (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
                var cut = glb[..binAt];
                // The total length at offset 8 is brought into line with the cut, so that the
                // refusal comes from the missing chunk and not from the header.
                BinaryPrimitives.WriteUInt32LittleEndian(cut.AsSpan(8), (uint)cut.Length);
                return cut;
            }
            case "an unknown chunk after the BIN chunk":
            {
                var glb = GlbFiles.Pack(json, bin);
                // The twelve bytes are 4 for the length, 4 for the type and 4 of zero data. A
                // chunk's length field counts its data alone, hence the 4 written next.
                var longer = new byte[glb.Length + 12];
                glb.CopyTo(longer, 0);
                BinaryPrimitives.WriteUInt32LittleEndian(longer.AsSpan(glb.Length), 4);
                BinaryPrimitives.WriteUInt32LittleEndian(longer.AsSpan(glb.Length + 4), 0x12345678);
                BinaryPrimitives.WriteUInt32LittleEndian(longer.AsSpan(8), (uint)longer.Length);
                return longer;
            }
            case "the header's length past the end":
            {
                var glb = GlbFiles.Pack(json, bin);
                // Just the stated length changes: a container of 968 bytes claims to have 1068.
                BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)glb.Length + 100);
                return glb;
            }
            case "the buffer in a file beside it":
            {
                // Inside this class File means the method above, so the framework's type needs its
                // full name.
                System.IO.File.WriteAllBytes(Path.Combine(folder, "quad.bin"), bin);
                var glb = GlbFiles.Pack(json, [0, 0, 0, 0]);
                // The edit names quad.bin and sets the real length, so the quad's data has to come
                // from that file and not from the four zero bytes in the BIN chunk.
                return Patch(glb, _ => { json["buffers"]![0]!["uri"] = "quad.bin"; json["buffers"]![0]!["byteLength"] = bin.Length; });
            }
            // A GLB's buffers without a URI all read its BIN chunk.
            case "a second buffer without a file":
                json["buffers"]!.AsArray().Add(Obj("""{"byteLength":8}"""));
                break;
            default: throw new ArgumentException(shape);
        }
        // Cases that break out of the switch can take either form. Those that return earlier give
        // a GLB whatever the flag says, so they must stay out of the text rows.
        if (!text) return GlbFiles.Pack(json, bin);
        System.IO.File.WriteAllBytes(Path.Combine(folder, "quad.bin"), bin);
        json["buffers"]![0]!["uri"] = "quad.bin";
        return System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());

        // The same container with its JSON chunk rewritten after packing (Pack sets the first buffer itself).
        byte[] Patch(byte[] glb, Action<byte[]> edit)
        {
            int jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
            // The tail is all that follows the JSON chunk, with the BIN chunk's own header, and is
            // carried over unchanged.
            var tail = glb[(20 + jsonLength)..];
            json["buffers"]![0]!.AsObject().Remove("uri");
            // The edits work on the captured json and not on the bytes they are handed, so this
            // has to run before the document is serialised.
            edit(glb);
            var text = System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());
            // Chunks are aligned to 4 bytes, so the length is rounded up: 13 becomes 16, and 16
            // stays 16.
            int padded = (text.Length + 3) & ~3;
            var result = new byte[20 + padded + tail.Length];
            glb.AsSpan(0, 12).CopyTo(result);
            // The copied header still holds the old total, which no longer fits once the JSON has
            // changed size.
            BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(8), (uint)result.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(12), (uint)padded);
            BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(16), 0x4E4F534A);
            // Spaces go in first and the text over them, which leaves 0 to 3 spaces at the end,
            // whitespace that a JSON parser skips.
            result.AsSpan(20, padded).Fill((byte)' ');
            text.CopyTo(result, 20);
            tail.CopyTo(result, 20 + padded);
            return result;
        }
    }

    // Each row: the file's shape, and the line a refusal says (null: it opens, showing the quad).
    public static TheoryData<string, string?> Cases => new()
    {
        { "plain", null },
        { "an unlit material, declared", null },
        { "an unlit material, not declared", "it requires an extension this importer does not support: KHR_materials_unlit" },
        { "an unknown extension on a node, declared", null },
        { "an unknown extension on a node, not declared", "it requires an extension this importer does not support: VENDOR_thing" },
        { "an escaped extension name, not declared", "it requires an extension this importer does not support: VENDOR_thing" },
        { "extensions only inside extras", null },
        { "a required extension this importer lacks", "it requires an extension this importer does not support: KHR_draco_mesh_compression" },
        { "a picture format extension without a fallback", "it requires an extension this importer does not support: EXT_texture_webp" },
        { "the buffer longer than the BIN chunk", "Buffer[0] ByteLength: 168 must be less or equal to 104." },
        { "no BIN chunk", "Buffer[0] binaryChunk: must not be null." },
        { "an unknown chunk after the BIN chunk", null },
        { "the header's length past the end", "The specified length of the file (1068) is not equal to the actual length of the file (968)." },
        { "the buffer in a file beside it", null },
        { "a second buffer without a file", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_container_opens_or_is_refused_as_its_contents_say(string shape, string? refusal) => Check(shape, refusal, text: false);

    // The document's own extensions, in a text file.
    public static TheoryData<string, string?> TextCases
    {
        get
        {
            var rows = new TheoryData<string, string?>();
            foreach (var row in Cases)
            {
                var shape = (string)row[0]!;
                // A row joins the text run when its name contains the word extension, so that word
                // belongs only in shapes whose case breaks out of the switch in File.
                if (shape == "plain" || shape.Contains("extension")) rows.Add(shape, (string?)row[1]);
            }
            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(TextCases))]
    public void A_text_document_opens_or_is_refused_as_its_extensions_say(string shape, string? refusal) => Check(shape, refusal, text: true);

    private static void Check(string shape, string? refusal, bool text)
    {
        using var folder = new TempFolder();
        var path = folder.File(text ? "model.gltf" : "model.glb");
        System.IO.File.WriteAllBytes(path, File(shape, Path.GetDirectoryName(path)!, text));
        using var host = new HeadlessHost();

        var (ok, importer) = ImportRun.Load(host, path);

        // The block disposes the importer after a refusal as well, where the method returns early.
        using (importer)
        {
            if (refusal != null)
            {
                Assert.False(ok, shape + " opened");
                // The whole line has to match, byte counts included, so a change to the quad or to
                // how it is packed also changes the numbers in the rows.
                Assert.Equal(refusal, importer.Error);
                return;
            }
            Assert.True(ok, importer.Error);
            Assert.Equal(2, importer.TriangleCount);
            var root = importer.InstantiateMainScene(new SceneObject("Container").Transform);
            var renderer = root.GetComponentInChildren<MeshRenderer>()!;
            Assert.Equal(GltfFiles.QuadPositions, renderer.Mesh!.Vertices);
            // Of the two unlit shapes only the declared one gets this far, as the other returned
            // above with its refusal.
            Assert.Equal(shape.StartsWith("an unlit") ? Shader.GltfUnlit : Shader.Pbr, renderer.Materials[0]!.Shader);
        }
    }
}
