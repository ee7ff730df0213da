/*
 * Checks what the importer does with .gltf files that are broken or point outside their own
 * folder: the load must fail, log one error, add nothing to the scene and send no request. The
 * cases built from the valid quad spoil one thing each, through Edit for the JSON, WithBuffer for
 * the buffer's address and IndexOutOfRange for the bytes. Two further tests mark the other side of
 * the rule: a buffer beside a local model is read, and a model fetched over HTTP loads when its
 * data is inline but fails when it names another file.
 */
using System.Text.Json.Nodes;
using ArViewer.Runtime;
using ArViewer.Tests.Media;
using ArViewer.Tests.Storage;
using SharpGLTF.Schema2;
using Xunit;

namespace ArViewer.Tests.Gltf;

public class GltfHostileFileTests
{
    private static ModelRoot Quad()
    {
        var model = ModelRoot.CreateModel();
        model.UseScene("s").CreateNode("Quad").Mesh = GltfFiles.Quad(model, "quad");
        return model;
    }

    /// <summary>The last index of the quad set to 7 of 4 vertices (SharpGLTF refuses to write that itself).</summary>
    private static string IndexOutOfRange(JsonNode json, byte[] bin)
    {
        int accessor = json["meshes"]![0]!["primitives"]![0]!["indices"]!.GetValue<int>();
        var view = json["bufferViews"]![json["accessors"]![accessor]!["bufferView"]!.GetValue<int>()]!;
        // The sixth index starts 5 * 4 = 20 bytes into the view, and a missing byteOffset means 0
        // in glTF. The sum relies on 32-bit indices and on an accessor that begins where its view
        // does.
        int offset = (view["byteOffset"]?.GetValue<int>() ?? 0) + 5 * sizeof(uint);
        var patched = (byte[])bin.Clone();
        BitConverter.GetBytes(7u).CopyTo(patched, offset);
        return WithBuffer(json, "data:application/octet-stream;base64," + Convert.ToBase64String(patched));
    }

    public static TheoryData<string> Cases => new()
    {
        "bad JSON", "no asset", "accessor past its buffer", "index out of range", "huge accessor count", "huge buffer length",
        "node is its own child", "../outside.bin", "escaped ..%2Foutside.bin", "absolute path", "file: URI", "http buffer",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_file_fails_the_load_and_leaves_the_container_untouched(string hostile)
    {
        using var folder = new TempFolder();
        var modelFolder = Directory.CreateDirectory(folder.File("model")).FullName;
        using var server = FileServer.Start(folder.Path);
        var (json, bin) = GltfFiles.ToJsonWithBin(Quad());
        // A valid copy of the quad's buffer, outside the model's folder but inside the server's. A
        // reader that followed one of the links would find good data and load, so a failed load
        // means the link was refused, not that the file was missing.
        File.WriteAllBytes(folder.File("outside.bin"), bin);
        var inline = GltfFiles.ToJson(Quad());
        var path = Path.Combine(modelFolder, "model.gltf");
        // The large numbers fail at different sizes: 400 positions of 12 bytes need 4,800 where
        // four vertices have 48; 2,000,000,000 still fits an Int32 but its size in bytes does not;
        // 1,000,000,000,000 does not fit one at all.
        File.WriteAllText(path, hostile switch
        {
            "bad JSON" => """{"asset":{"version":"2.0"},"nodes":[{"name":"a"}""",
            "no asset" => """{"nodes":[{"name":"a"}],"scenes":[{"nodes":[0]}]}""",
            "accessor past its buffer" => Edit(inline, j => j["accessors"]![0]!["count"] = 400),
            "index out of range" => IndexOutOfRange(json, bin),
            "huge accessor count" => Edit(inline, j => j["accessors"]![0]!["count"] = 2_000_000_000),
            "huge buffer length" => Edit(inline, j => j["buffers"]![0]!["byteLength"] = 1_000_000_000_000),
            "node is its own child" => Edit(inline, j => j["nodes"]![0]!["children"] = new JsonArray(0)),
            "../outside.bin" => WithBuffer(json, "../outside.bin"),
            "escaped ..%2Foutside.bin" => WithBuffer(json, "..%2Foutside.bin"),
            "absolute path" => WithBuffer(json, folder.File("outside.bin")),
            "file: URI" => WithBuffer(json, new Uri(folder.File("outside.bin")).AbsoluteUri),
            "http buffer" => WithBuffer(json, server.Url("outside.bin")),
            _ => throw new ArgumentException(hostile),
        });
        using var host = new HeadlessHost();
        var container = new SceneObject("Container");
        // Counted after the container is made, so that the container itself is no difference
        // later.
        int roots = host.Engine.RootObjects.Count;

        var (ok, importer) = ImportRun.Load(host, path);

        Assert.False(ok);
        Assert.False(importer.IsLoaded);
        Assert.Throws<InvalidOperationException>(() => importer.InstantiateMainScene(container.Transform));
        Assert.Equal(0, container.Transform.ChildCount);
        Assert.Equal(roots, host.Engine.RootObjects.Count);
        Assert.Single(host.LogSink.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("glTF import of"));
        // For the http case this shows that the buffer was refused before a request went out.
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_buffer_beside_the_model_is_read()
    {
        using var folder = new TempFolder();
        var (json, bin) = GltfFiles.ToJsonWithBin(Quad());
        File.WriteAllBytes(folder.File("quad data.bin"), bin);
        // The %20 must be decoded to find the file, whose name holds a real space.
        File.WriteAllText(folder.File("model.gltf"), WithBuffer(json, "quad%20data.bin"));
        using var host = new HeadlessHost();

        var root = ImportRun.Instantiate(host, folder.File("model.gltf"), new SceneObject("Container"));

        Assert.Equal(2, root.GetComponentInChildren<MeshRenderer>()!.Mesh!.TriangleCount);
    }

    [Fact]
    public void A_model_is_downloaded_over_http_but_its_own_external_files_are_not()
    {
        using var folder = new TempFolder();
        using var server = FileServer.Start(folder.Path);
        GltfFiles.Write(Quad(), folder.File("inline.gltf"));
        var (json, bin) = GltfFiles.ToJsonWithBin(Quad());
        File.WriteAllBytes(folder.File("quad.bin"), bin);
        File.WriteAllText(folder.File("external.gltf"), WithBuffer(json, "quad.bin"));
        using var host = new HeadlessHost();
        var container = new SceneObject("Container");

        var (inlineOk, inline) = ImportRun.Load(host, server.Url("inline.gltf"));
        var (externalOk, external) = ImportRun.Load(host, server.Url("external.gltf"));

        Assert.True(inlineOk, inline.Error);
        Assert.Equal(2, inline.TriangleCount);
        Assert.False(externalOk);
        Assert.Contains("refused", external.Error);
        // quad.bin is absent although the server's folder holds it, so the refusal came before any
        // request for it.
        Assert.Equal(["inline.gltf", "external.gltf"], server.Requests);
    }

    private static string Edit(JsonNode json, Action<JsonNode> edit)
    {
        var copy = json.DeepClone();
        edit(copy);
        return copy.ToJsonString();
    }

    /// <summary>
    /// byteLength is left alone, so an address is only good if it leads to a buffer of the same
    /// length.
    /// </summary>
    private static string WithBuffer(JsonNode json, string uri) => Edit(json, j => j["buffers"]![0]!["uri"] = uri);
}
