/*
 * Checks how the project check reports the glTF extensions that a model declares, in its text
 * form, its JSON form and its exit code. Write takes a plain generated model and adds only the
 * names to its used and required lists, so the declarations alone decide the outcome. An extension
 * that is merely used never lowers the verdict in these cases; a required one that is ignored
 * gives 1, and a required one that the importer cannot read gives 2. Each test has its own
 * CheckRun, whose folder receives the model.
 */
using System.Text.Json.Nodes;
using ArViewer.App.Check;
using Xunit;

namespace ArViewer.Tests.Check;

/// <summary>The check's word on each extension a file uses or requires, and what an ignored required one does to the verdict.</summary>
public class ExtensionCheckTests
{
    /// <summary>
    /// One mesh node and no extras, so nothing but the extensions can cause a problem in the
    /// report.
    /// </summary>
    private static readonly string[] Meshes = ["Screen"];

    // Used and required extensions (comma-separated), the lines the text report must hold, and the exit code.
    public static readonly TheoryData<string, string, string[], int> Cases = new()
    {
        { "KHR_materials_unlit,KHR_texture_transform", "",
            ["    extension KHR_materials_unlit: drawn", "    extension KHR_texture_transform: drawn", "  Everything shows."], 0 },
        { "KHR_materials_specular", "KHR_materials_specular",
            ["    extension KHR_materials_specular (required): approximated, its two factors; its textures are not read", "  Everything shows."], 0 },
        { "KHR_materials_transmission", "KHR_materials_transmission",
            ["    extension KHR_materials_transmission (required): approximated, see-through, without refraction or blur; its texture is not read", "  Everything shows."], 0 },
        { "KHR_materials_sheen", "",
            ["    extension KHR_materials_sheen: approximated, its colour and roughness; its textures are not read", "  Everything shows."], 0 },
        { "KHR_materials_clearcoat", "KHR_materials_clearcoat",
            ["    extension KHR_materials_clearcoat (required): approximated, its two factors, on the surface's own normal; its textures are not read", "  Everything shows."], 0 },
        { "KHR_materials_anisotropy", "",
            ["    extension KHR_materials_anisotropy: ignored, the highlight stays round", "  note: the extension KHR_materials_anisotropy is read but not drawn", "  Everything shows."], 0 },
        { "KHR_materials_iridescence,KHR_materials_emissive_strength", "KHR_materials_iridescence",
            ["    extension KHR_materials_iridescence (required): ignored", "    extension KHR_materials_emissive_strength: drawn",
             "    - the model requires the extension KHR_materials_iridescence, which is not drawn"], 1 },
        { "KHR_materials_ior,KHR_materials_volume", "KHR_materials_volume",
            ["    extension KHR_materials_ior: drawn", "    extension KHR_materials_volume (required): ignored, no thickness or attenuation",
             "    - the model requires the extension KHR_materials_volume, which is not drawn (no thickness or attenuation)"], 1 },
    };

    /// <summary>
    /// The cases hold the rule apart by pairs: anisotropy is ignored but only used, which gives a
    /// note and exit code 0, while iridescence is ignored and required, which gives a problem line
    /// and 1. Approximated extensions pass even when required.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_extension_gets_one_line_and_an_ignored_required_one_will_not_show(string used, string required, string[] lines, int exit)
    {
        using var run = new CheckRun();
        string path = Write(run, used, required);

        var report = run.Run(path);
        string text = CheckText.Format(report);

        Assert.Equal(exit, report.exitCode);
        // Splitting first makes Contains compare whole lines, so indentation and the full wording
        // count, not just a fragment.
        var textLines = text.Split(Environment.NewLine);
        foreach (string line in lines) Assert.Contains(line, textLines);
        // One line per extension, no more.
        var names = used.Split(',', StringSplitOptions.RemoveEmptyEntries).Union(required.Split(',', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        // Union drops names that stand in both lists: iridescence and emissive strength used,
        // iridescence required, makes two lines, not three. The prefix with its four spaces leaves
        // out the problem lines, which also mention an extension but begin with a dash.
        Assert.Equal(names.Length, textLines.Count(l => l.StartsWith("    extension ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_json_form_names_each_extension_with_its_support_and_whether_it_is_required()
    {
        // One extension for each level of support, with only the ignored one required, so a single
        // file shows the three words and still ends with exit code 1.
        using var run = new CheckRun();
        string path = Write(run, "KHR_materials_unlit,KHR_materials_specular,KHR_materials_volume", "KHR_materials_volume");

        // The report is serialised and parsed back, so the test holds the property names that a
        // reader of the JSON relies on.
        var json = JsonNode.Parse(ArViewer.Runtime.Json.ToJson(run.Run(path)))!;
        var model = json["projects"]![0]!["model"]!;

        var rows = model["extensions"]!.AsArray().Select(e => (e!["name"]!.GetValue<string>(), e["support"]!.GetValue<string>(), e["required"]!.GetValue<bool>())).ToArray();
        // Compared in order: the rows follow the order in which the file lists its used
        // extensions.
        Assert.Equal([("KHR_materials_unlit", "drawn", false), ("KHR_materials_specular", "approximated", false), ("KHR_materials_volume", "ignored", true)], rows);
        Assert.Equal(["KHR_materials_volume"], model["extensionsRequired"]!.AsArray().Select(e => e!.GetValue<string>()));
        Assert.Equal(1, json["exitCode"]!.GetValue<int>());
    }

    /// <summary>
    /// Unlike a required extension that is read but ignored, this one stops the import, so the code
    /// is 2 and not 1. The project still appears in the report, with the reason in its model's
    /// error.
    /// </summary>
    [Fact]
    public void A_required_extension_the_importer_cannot_read_makes_the_file_unreadable()
    {
        using var run = new CheckRun();
        string path = Write(run, "KHR_draco_mesh_compression", "KHR_draco_mesh_compression");

        var report = run.Run(path);

        Assert.Equal(2, report.exitCode);
        Assert.Contains("KHR_draco_mesh_compression", Assert.Single(report.projects).model!.error);
    }

    /// <summary>
    /// Writes to the same file name each time, so a second call in one run would replace the first
    /// model.
    /// </summary>
    private static string Write(CheckRun run, string used, string required)
    {
        var json = JsonNode.Parse(CheckRun.ModelText("{}", Meshes))!.AsObject();
        json["extensionsUsed"] = new JsonArray(used.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(n => (JsonNode)n).ToArray());
        // The key is written only when something is required; models that just use extensions
        // carry no required list at all.
        if (required.Length > 0) json["extensionsRequired"] = new JsonArray(required.Split(',').Select(n => (JsonNode)n).ToArray());
        string path = Path.Combine(run.Folder, "model.gltf");
        File.WriteAllText(path, json.ToJsonString());
        return path;
    }
}
