/*
 * Breaks a valid quad document in one place at a time and checks that the import fails with a
 * single readable line. Make builds the document once, and a test clones it, lets Set replace one
 * value, writes the file and loads it through ImportRun. The importer's error must name the fault,
 * and the log must hold one matching error line. Lone surrogates come from fixture files instead.
 */
using System.Text.Json.Nodes;
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using SharpGLTF.Schema2;
using Xunit;

namespace ArViewer.Tests.Gltf;

public class GltfFailureMessageTests
{
    /// <summary>
    /// Shared by all rows, so it must be cloned before an edit.
    /// </summary>
    private static readonly JsonNode Quad = Make();

    private static JsonNode Make()
    {
        var model = ModelRoot.CreateModel();
        model.UseScene("s").CreateNode("Quad").Mesh = GltfFiles.Quad(model, "quad");
        return GltfFiles.ToJson(model);
    }

    /// <summary>
    /// Walks a dotted path in which a number indexes an array and other parts are keys:
    /// "nodes.0.mesh" goes to nodes, then element 0, and sets mesh there. The last part must be a
    /// key of an object; it is added when absent, as "cameras" is.
    /// </summary>
    private static void Set(JsonNode json, string path, JsonNode? value)
    {
        var parts = path.Split('.');
        var node = json;
        foreach (var part in parts[..^1]) node = int.TryParse(part, out int i) ? node[i]! : node[part]!;
        node.AsObject()[parts[^1]] = value;
    }

    // Each row: the place edited, its new value, and what the one line must say.
    public static TheoryData<string, string, string> Cases => new()
    {
        // a token of the wrong type: the JSON reader's own exception before
        { "nodes.0.mesh", "\"0\"", "a string stands where a number belongs" },
        { "nodes.0.translation", "[\"a\",\"b\",\"c\"]", "a string stands where a number belongs" },
        { "scene", "\"first\"", "a string stands where a number belongs" },
        // unknown features: NotImplementedException and a required extension
        { "accessors.0.type", "\"VEC7\"", "does not define or this importer does not support" },
        { "extensionsRequired", "[\"KHR_draco_mesh_compression\"]", "does not support: KHR_draco_mesh_compression" },
        { "cameras", "[{\"type\":\"fish\"}]", "unknown CameraType 'fish'" },
        // out-of-range indices and lists
        { "nodes.0.mesh", "5", "Node[0] Mesh: index 5 is out of range (the file has 1)" },
        { "scene", "3", "DefaultScene: index 3 is out of range (the file has 1)" },
        { "accessors.0.bufferView", "9", "an index or a list is out of range" },
        { "nodes.0.translation", "[1,2]", "an index or a list is out of range" },
        { "accessors.0.type", "\"MAT4\"", "Accessor[0] BufferView[0]: bytes 0 + 256 run past its end (48 bytes)" },
        // shapes the JSON must have
        { "nodes", "{}", "its JSON does not have the shape glTF requires" },
        { "nodes", "[null]", "a null where a value belongs" },
        { "buffers.0.uri", "\"data:application/octet-stream;base64,@@@\"", "a data URI does not hold valid base64" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_import_failure_is_one_line_saying_what_is_wrong_in_the_file(string place, string value, string says)
    {
        using var folder = new TempFolder();
        var json = Quad.DeepClone();
        // The value is JSON text, so "\"0\"" puts in a string and "5" a number. Turning accessor 0
        // into MAT4 makes its 4 elements 64 bytes long, which gives the 256 bytes the message sets
        // against a view of 48.
        Set(json, place, JsonNode.Parse(value));
        File.WriteAllText(folder.File("model.gltf"), json.ToJsonString());
        using var host = new HeadlessHost();

        var (ok, importer) = ImportRun.Load(host, folder.File("model.gltf"));

        Assert.False(ok);
        Assert.Contains(says, importer.Error);
        Assert.DoesNotContain('\n', importer.Error!);
        // Wording typical of .NET exceptions must not leak into the message.
        Assert.DoesNotMatch(@"Exception|\(Parameter|token type|exceeds the number", importer.Error);
        var line = Assert.Single(host.LogSink.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("glTF import of"));
        // The log line has its own beginning but must end with the same text that the importer
        // reports.
        Assert.EndsWith(importer.Error!, line.Text);
    }

    [Theory]
    [InlineData("hostile-lone-surrogate-node-name.gltf")]
    [InlineData("hostile-lone-surrogate-version.gltf")]
    public void A_lone_surrogate_escape_is_named_as_such(string fixture)
    {
        using var host = new HeadlessHost();

        var (ok, importer) = ImportRun.Load(host, ArViewer.Tests.Hostile.Fixtures.Path("gltf", fixture));

        Assert.False(ok);
        // Compared in full, unlike the rows above, so both fixtures must give the same words
        // wherever the surrogate stands.
        Assert.Equal(@"the file is not valid glTF: a text in its JSON holds half of a character (an escaped lone surrogate such as \ud800)", importer.Error);
    }
}
