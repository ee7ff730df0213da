/*
 * Imports .gltf files that hold their buffers and pictures in data URIs, and checks the resulting
 * vertices, indices and pixels or the error. Document and Form write the JSON as text, because
 * some forms, such as escapes or a repeated key, would not survive a JSON object model. The
 * picture tests start from TexturedQuad and swap its image URI. A test writes model.gltf to a
 * temporary folder, loads it through ImportRun with a headless host, and reads the mesh, the
 * texture or the importer's error.
 */
using System.Runtime.InteropServices;
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using Xunit;

namespace ArViewer.Tests.Gltf;

/// <summary>Buffers held in data URIs, in the forms files write them, read to the same bytes.</summary>
public class GltfEmbeddedBufferTests
{
    // The quad's positions and indices, each in a buffer of its own, so that the two URIs can differ.
    private static string Document(string positionsUri, string indicesUri, int positionsLength = 48) => $$"""
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"mesh":0}],
         "meshes":[{"primitives":[{"attributes":{"POSITION":0},"indices":1}]}],
         "accessors":[{"bufferView":0,"componentType":5126,"count":4,"type":"VEC3","min":[-0.5,-0.5,0],"max":[0.5,0.5,0]},
                      {"bufferView":1,"componentType":5125,"count":6,"type":"SCALAR"}],
         "bufferViews":[{"buffer":0,"byteLength":48},{"buffer":1,"byteLength":24}],
         "buffers":[{"byteLength":{{positionsLength}},"uri":{{positionsUri}}},{"byteLength":24,"uri":{{indicesUri}}}]}
        """;

    // Each form gives the JSON text of a URI (quotes included) for the base64 of some bytes.
    private static string Form(string form, string base64) => form switch
    {
        "octet-stream" => $"\"data:application/octet-stream;base64,{base64}\"",
        "gltf-buffer" => $"\"data:application/gltf-buffer;base64,{base64}\"",
        "spaces in the base64" => $"\"data:application/octet-stream;base64,{string.Join(' ', base64.Chunk(8).Select(c => new string(c)))}\"",
        "upper-case media type" => $"\"data:APPLICATION/octet-stream;base64,{base64}\"",
        "escaped characters" => $"\"\\u0064ata:application\\/octet-stream;base64,{base64}\"",
        "the key twice" => $"\"data:application/octet-stream;base64,{base64}\",\"uri\":\"data:application/gltf-buffer;base64,{base64}\"",
        _ => throw new ArgumentException(form),
    };

    [Theory]
    [InlineData("octet-stream", "octet-stream")]
    [InlineData("octet-stream", "gltf-buffer")]
    [InlineData("spaces in the base64", "octet-stream")]
    [InlineData("upper-case media type", "gltf-buffer")] // left to the library, which reads it too
    [InlineData("escaped characters", "octet-stream")] // the same
    [InlineData("the key twice", "the key twice")]
    public void Every_buffer_is_read_from_its_own_data_URI(string positionsForm, string indicesForm)
    {
        using var folder = new TempFolder();
        // The arrays are viewed as raw little-endian bytes: 4 positions × 12 = 48 and 6 indices ×
        // 4 = 24, the lengths that Document declares for its views and buffers.
        var positions = Convert.ToBase64String(MemoryMarshal.AsBytes(GltfFiles.QuadPositions.AsSpan()));
        var indices = Convert.ToBase64String(MemoryMarshal.AsBytes(GltfFiles.QuadIndices.AsSpan()));
        // Form returns the quotes too, so Document inserts it unquoted; this is what lets "the key
        // twice" close the first value and add a second uri member.
        File.WriteAllText(folder.File("model.gltf"), Document(Form(positionsForm, positions), Form(indicesForm, indices)));
        using var host = new HeadlessHost();

        var root = ImportRun.Instantiate(host, folder.File("model.gltf"), new SceneObject("Container"));

        var mesh = root.GetComponentInChildren<MeshRenderer>()!.Mesh!;
        Assert.Equal(GltfFiles.QuadPositions, mesh.Vertices);
        // The file's indices are unsigned and the mesh's are int, hence the cast before comparing.
        Assert.Equal(GltfFiles.QuadIndices.Select(i => (int)i), mesh.SubMeshes.Single());
    }

    [Theory]
    [InlineData("AQIDBAUGBwg")] // padding missing
    [InlineData("AQID@AUGBwg=")] // not a base64 character
    public void A_data_URI_that_is_not_base64_is_refused_as_before(string base64)
    {
        using var folder = new TempFolder();
        var indices = Convert.ToBase64String(MemoryMarshal.AsBytes(GltfFiles.QuadIndices.AsSpan()));
        // Both texts stand for about 8 bytes where the buffer declares 48, so the base64 fault
        // must be the one reported, not the length.
        File.WriteAllText(folder.File("model.gltf"), Document(Form("octet-stream", base64), Form("octet-stream", indices)));
        using var host = new HeadlessHost();

        var (ok, importer) = ImportRun.Load(host, folder.File("model.gltf"));

        Assert.False(ok);
        Assert.Contains("a data URI does not hold valid base64", importer.Error);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData(1 << 20, "AA==")] // padding where the first megabyte of text ends
    [InlineData(3 << 19, "@")] // a stray character in the middle of the second
    public void A_buffer_of_megabytes_reads_as_one_and_a_fault_anywhere_in_it_refuses_the_file(int? at, string? fault)
    {
        using var folder = new TempFolder();
        // Two million bytes make 2,666,668 base64 characters, so both fault positions, 1,048,576
        // and 1,572,864, fall well inside the text.
        var bytes = new byte[2_000_000];
        // The fixed seed gives the same bytes on each run.
        new Random(7).NextBytes(bytes);
        // The quad's positions take the first 48 bytes, the only part of this buffer that a view
        // covers; the rest is filler that must still decode.
        MemoryMarshal.AsBytes(GltfFiles.QuadPositions.AsSpan()).CopyTo(bytes);
        var base64 = Convert.ToBase64String(bytes);
        // The fault overwrites the characters that end at the position, so the length of the text
        // is unchanged. "AA==" at 1,048,576 replaces characters 1,048,572 to 1,048,575: padding
        // that would be valid at the end of a text, but not with more text after it.
        if (at is int i) base64 = base64[..(i - fault!.Length)] + fault + base64[i..];
        var indices = Convert.ToBase64String(MemoryMarshal.AsBytes(GltfFiles.QuadIndices.AsSpan()));
        File.WriteAllText(folder.File("model.gltf"), Document(Form("octet-stream", base64), Form("octet-stream", indices), bytes.Length));
        using var host = new HeadlessHost();

        var (ok, importer) = ImportRun.Load(host, folder.File("model.gltf"));

        if (at == null)
        {
            Assert.True(ok, importer.Error);
            // The importer is disposed only after the mesh has been read from the scene it made.
            using (importer) Assert.Equal(GltfFiles.QuadPositions, importer.InstantiateMainScene(new SceneObject("Container").Transform)
                .GetComponentInChildren<MeshRenderer>()!.Mesh!.Vertices);
        }
        else
        {
            Assert.False(ok);
            Assert.Contains("a data URI does not hold valid base64", importer.Error);
        }
    }

    /// <summary>A quad whose material's base colour texture is a grey PNG in a data URI.</summary>
    private static System.Text.Json.Nodes.JsonNode TexturedQuad()
    {
        // The model is written with its image embedded, so images[0].uri in the returned JSON is a
        // data URI that the tests can replace.
        var model = SharpGLTF.Schema2.ModelRoot.CreateModel();
        var material = model.CreateMaterial("Painted");
        material.InitializePBRMetallicRoughness();
        material.FindChannel("BaseColor")!.Value.SetTexture(0, model.UseImage(new SharpGLTF.Memory.MemoryImage(GltfFiles.Png(9, 9, 9))));
        model.UseScene("s").CreateNode("Quad").Mesh = GltfFiles.Quad(model, "quad", material);
        return GltfFiles.ToJson(model);
    }

    /// <summary>
    /// Encodes a solid 8 × 8 picture at the highest quality. JPEG is lossy, while the test compares
    /// the pixel exactly, so a new row needs a colour that survives the encoding, as white does.
    /// </summary>
    private static byte[] Jpeg(byte r, byte g, byte b)
    {
        using var bitmap = new SkiaSharp.SKBitmap(8, 8);
        bitmap.Erase(new SkiaSharp.SKColor(r, g, b));
        using var image = SkiaSharp.SKImage.FromBitmap(bitmap);
        return image.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 100).ToArray();
    }

    // Each row: the picture's URI as JSON text, and the colour its texture shows (null: drawn without one, and said so).
    public static TheoryData<string, Color32?> Pictures => new()
    {
        { "data:image/png;base64," + Convert.ToBase64String(GltfFiles.Png(255, 0, 0)), new Color32(255, 0, 0, 255) },
        { "data:image/jpeg;base64," + Convert.ToBase64String(Jpeg(255, 255, 255)), new Color32(255, 255, 255, 255) },
        // the library takes it for a PNG by its first four bytes; it decodes to nothing
        { "data:image/png;base64," + Convert.ToBase64String([0x89, 0x50, 0x4E, 0x47, 0, 0, 0, 0, 1, 2, 3, 4]), null },
        // escapes leave the URI to the library, which reads it too
        { "\\u0064ata:image\\/png;base64," + Convert.ToBase64String(GltfFiles.Png(0, 255, 0)), new Color32(0, 255, 0, 255) },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_in_a_data_URI_is_read_as_before(string uri, Color32? shows)
    {
        using var folder = new TempFolder();
        var json = TexturedQuad();
        // The URI is put in after the JSON has become text. Set through the JsonNode, the
        // backslashes of the escaped row would be escaped again and the file would hold a
        // different URI.
        var text = json.ToJsonString().Replace(json["images"]![0]!["uri"]!.GetValue<string>(), "#picture#").Replace("#picture#", uri);
        File.WriteAllText(folder.File("model.gltf"), text);
        using var host = new HeadlessHost();

        var root = ImportRun.Instantiate(host, folder.File("model.gltf"), new SceneObject("Container"));

        var texture = root.GetComponentInChildren<MeshRenderer>()!.Material!.MainTexture as Texture2D;
        // With no texture the left side is null as well, which matches a row that expects none.
        // GltfFiles.Png makes its last pixel transparent; the pixel read here is an opaque one.
        Assert.Equal(shows, texture?.GetPixel32(0, 0));
        // The error line must appear exactly when the picture cannot be shown; a picture that
        // decodes must not log it.
        Assert.Equal(shows == null, host.LogSink.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains("is no picture")));
    }

    [Theory]
    [InlineData("data:image/jpeg;base64,", "Invalid JPEG Content")] // a PNG under the JPEG type
    [InlineData("data:image/webp;base64,", "Invalid WEBP Content")]
    public void A_picture_under_the_wrong_type_is_refused_as_before(string prefix, string says)
    {
        using var folder = new TempFolder();
        var json = TexturedQuad();
        // The bytes are a valid PNG, so only the media type in the prefix is at odds with them.
        json["images"]![0]!["uri"] = prefix + Convert.ToBase64String(GltfFiles.Png(9, 9, 9));
        File.WriteAllText(folder.File("model.gltf"), json.ToJsonString());
        using var host = new HeadlessHost();

        var (ok, importer) = ImportRun.Load(host, folder.File("model.gltf"));

        // A type that contradicts the bytes fails the whole import, unlike the undecodable PNG
        // above, which costs only the texture.
        Assert.False(ok);
        Assert.EndsWith(says, importer.Error);
    }
}
