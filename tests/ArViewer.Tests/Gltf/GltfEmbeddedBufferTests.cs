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
        var positions = Convert.ToBase64String(MemoryMarshal.AsBytes(GltfFiles.QuadPositions.AsSpan()));
        var indices = Convert.ToBase64String(MemoryMarshal.AsBytes(GltfFiles.QuadIndices.AsSpan()));
        File.WriteAllText(folder.File("model.gltf"), Document(Form(positionsForm, positions), Form(indicesForm, indices)));
        using var host = new HeadlessHost();

        var root = ImportRun.Instantiate(host, folder.File("model.gltf"), new SceneObject("Container"));

        var mesh = root.GetComponentInChildren<MeshRenderer>()!.Mesh!;
        Assert.Equal(GltfFiles.QuadPositions, mesh.Vertices);
        Assert.Equal(GltfFiles.QuadIndices.Select(i => (int)i), mesh.SubMeshes.Single());
    }

    [Theory]
    [InlineData("AQIDBAUGBwg")] // padding missing
    [InlineData("AQID@AUGBwg=")] // not a base64 character
    public void A_data_URI_that_is_not_base64_is_refused_as_before(string base64)
    {
        using var folder = new TempFolder();
        var indices = Convert.ToBase64String(MemoryMarshal.AsBytes(GltfFiles.QuadIndices.AsSpan()));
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
        var bytes = new byte[2_000_000];
        new Random(7).NextBytes(bytes);
        MemoryMarshal.AsBytes(GltfFiles.QuadPositions.AsSpan()).CopyTo(bytes);
        var base64 = Convert.ToBase64String(bytes);
        if (at is int i) base64 = base64[..(i - fault!.Length)] + fault + base64[i..];
        var indices = Convert.ToBase64String(MemoryMarshal.AsBytes(GltfFiles.QuadIndices.AsSpan()));
        File.WriteAllText(folder.File("model.gltf"), Document(Form("octet-stream", base64), Form("octet-stream", indices), bytes.Length));
        using var host = new HeadlessHost();

        var (ok, importer) = ImportRun.Load(host, folder.File("model.gltf"));

        if (at == null)
        {
            Assert.True(ok, importer.Error);
            using (importer) Assert.Equal(GltfFiles.QuadPositions, importer.InstantiateMainScene(new SceneObject("Container").Transform)
                .GetComponentInChildren<MeshRenderer>()!.Mesh!.Vertices);
        }
        else
        {
            Assert.False(ok);
            Assert.Contains("a data URI does not hold valid base64", importer.Error);
        }
    }
}
