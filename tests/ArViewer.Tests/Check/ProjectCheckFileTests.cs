/*
 * Checks single model files through ProjectCheck: what is counted, which entries will not show and
 * why, and the exit code. Most tests write a model with the same few nodes and different scene
 * extras, run it in a CheckRun and read the one project in the report. The Fixtures table feeds
 * two theories: one compares the report with the expected reason, the other loads the same extras
 * with the app's loader and counts the components it builds. An entry thus has to be reported
 * unbuilt exactly where the loader leaves it out.
 */
using ArViewer.App.Check;
using ArViewer.App.Model;
using ArViewer.App.Placement;
using ArViewer.Runtime;
using ArViewer.Tests.Model;
using Xunit;

namespace ArViewer.Tests.Check;

/// <summary>The check of a model file: what it finds, what it says will not show and why, and that it agrees with what the loader builds.</summary>
public class ProjectCheckFileTests
{
    /// <summary>
    /// The fixtures refer to these nodes by name. Screen and Panel have a mesh and can carry videos
    /// and links; Lamp has none, which serves for a light but makes a video fail.
    /// </summary>
    private static readonly string[] Meshes = ["Screen", "Panel"];
    private static readonly string[] Plain = ["Lamp"];

    /// <summary>
    /// Valid entries, one for each of four kinds, spliced into larger extras. The audio entry names
    /// no object, since it needs none.
    /// </summary>
    private const string Light = """{"name":"Lamp","color":[1,1,1],"intensity":2,"type":"point"}""";
    private const string Video = """{"gameObjectName":"Screen","linkURL":"http://127.0.0.1:9/v.mp4"}""";
    private const string Link = """{"gameObjectName":"Panel","linkURL":"https://example.org/a"}""";
    private const string Audio = """{"linkURL":"http://127.0.0.1:9/a.mp3"}""";

    // Each fixture: its scene extras, and the fragment of the one problem it must report (none: it shows fully).
    public static readonly Dictionary<string, (string Extras, string? Problem)> Fixtures = new()
    {
        ["clean"] = ($$$"""{"extensions":{"KHR_lights_punctual":{"lights":[{{{Light}}}]}},"videoData":[{{{Video}}}],"uRLData":[{{{Link}}}],"audioData":[{{{Audio}}}],"chromaVideoData":[{"gameObjectName":"Panel","linkURL":"http://127.0.0.1:9/c.mp4"}]}""", null),
        ["light without object"] = ("""{"extensions":{"KHR_lights_punctual":{"lights":[{"name":"Lamp2","color":[1,1,1],"intensity":1,"type":"spot"}]}}}""",
            "light 0 ('Lamp2'): no object named 'Lamp2', and no node refers to light 0"),
        ["light without colour"] = ("""{"extensions":{"KHR_lights_punctual":{"lights":[{"name":"Lamp","color":[1,1],"intensity":1}]}}}""",
            "light 0 ('Lamp'): needs three colour values (red, green, blue) but has 2"),
        ["video without object"] = ("""{"videoData":[{"gameObjectName":"Screen2","linkURL":"http://127.0.0.1:9/v.mp4"}]}""", "video 0 ('Screen2'): no object named 'Screen2'"),
        ["video on an object without mesh"] = ("""{"videoData":[{"gameObjectName":"Lamp","linkURL":"http://127.0.0.1:9/v.mp4"}]}""", "video 0 ('Lamp'): the object 'Lamp' has no mesh"),
        ["name in the wrong case"] = ("""{"uRLData":[{"gameObjectName":"screen","linkURL":"https://example.org/a"}]}""", "no object named 'screen' (there is 'Screen'; names must match exactly)"),
        ["video source outside the rules"] = ("""{"videoData":[{"gameObjectName":"Screen","linkURL":"concat:a.mp4|b.mp4"}]}""", "only http(s) addresses and files beside the model are played"),
        ["video file outside the model's folder"] = ("""{"videoData":[{"gameObjectName":"Screen","linkURL":"/etc/hostname"}]}""", "'/etc/hostname' refused: it lies outside the model's folder"),
        ["audio file outside the model's folder"] = ("""{"audioData":[{"linkURL":"../a.mp3"}]}""", "audio 0: '../a.mp3' refused: it lies outside the model's folder"),
        ["link that is not http"] = ("""{"uRLData":[{"gameObjectName":"Panel","linkURL":"javascript:alert(1)"}]}""", "the link 'javascript:alert(1)' is not an http or https address"),
        ["audio of an unsupported source"] = ("""{"audioData":[{"linkURL":"ftp://example.org/a.mp3"}]}""", "audio 0: 'ftp://example.org/a.mp3' refused: only http(s) addresses and files beside the model are played"),
        ["chroma video without object"] = ("""{"chromaVideoData":[{"linkURL":"http://127.0.0.1:9/c.mp4"}]}""", "chroma video 0: the entry names no object (gameObjectName is missing)"),
    };

    /// <summary>
    /// Only the names go to the theories, which look up the extras themselves; a new entry in
    /// Fixtures is therefore covered by both.
    /// </summary>
    public static TheoryData<string> FixtureNames => new(Fixtures.Keys);

    [Theory]
    [MemberData(nameof(FixtureNames))]
    public void Each_fixture_reports_its_reason_and_exits_0_only_when_everything_shows(string fixture)
    {
        using var run = new CheckRun();
        var (extras, problem) = Fixtures[fixture];

        var report = run.Run(run.WriteModel("model.gltf", extras, Meshes, Plain));

        var project = Assert.Single(report.projects);
        // The model itself must be readable in each fixture, so that a problem can come only from
        // the extras.
        Assert.True(project.model!.valid, project.model.error);
        if (problem == null)
        {
            Assert.Empty(project.problems);
            Assert.Equal((0, "shows fully"), (report.exitCode, report.verdict));
            // The clean fixture holds one entry of each kind: light, video, link, audio and chroma
            // video. Hence five kinds, each with one found and one built.
            Assert.Equal(5, project.extras!.kinds.Count);
            Assert.All(project.extras.kinds, k => Assert.Equal((1, 1), (k.found, k.built)));
        }
        else
        {
            // Looks for a fragment in any of the problems, so further problems beside the expected
            // one do not fail the test.
            Assert.Contains(project.problems, p => p.Contains(problem));
            Assert.Equal((1, "parts will not show"), (report.exitCode, report.verdict));
        }
    }

    [Theory]
    [MemberData(nameof(FixtureNames))]
    public void What_the_check_says_is_built_is_what_the_loader_builds(string fixture)
    {
        var (extras, _) = Fixtures[fixture];
        using var run = new CheckRun();
        var kinds = Assert.Single(run.Run(run.WriteModel("model.gltf", extras, Meshes, Plain)).projects).extras!.kinds;
        // A kind without entries is absent from the report; Sum then gives 0, which is also the
        // number of components expected.
        int Built(string kind) => kinds.Where(k => k.kind == kind).Sum(k => k.built);

        using var scene = new ModelScene();
        // The node names and extras are the same as those given to the check, which is what makes
        // the two counts comparable.
        scene.LoadAndWait(scene.Write("model.gltf", Meshes, ModelScene.Extras(extras), Plain), ARType.None);

        Assert.Equal(Built("lights"), scene.Parent.GetComponentsInChildren<Light>().Count);
        // Both kinds of video end up as a VideoPlayer, so their counts are added. In the clean
        // fixture that is 1 + 1 = 2 players.
        Assert.Equal(Built("videos") + Built("chromaVideos"), scene.Parent.GetComponentsInChildren<VideoPlayer>().Count);
        Assert.Equal(Built("links"), scene.Parent.GetComponentsInChildren<URLClick>().Count);
        Assert.Equal(Built("audio"), scene.Parent.GetComponentsInChildren<AudioSource>().Count);
    }

    [Fact]
    public void An_entry_that_ends_the_loader_leaves_every_later_entry_unbuilt_and_says_so()
    {
        using var run = new CheckRun();
        // The second light has a single colour value and ends the loader. The video, link and
        // audio after it are valid entries, so the only thing that can keep them from being built
        // is that early end. The three dollar signs let the JSON keep its own braces.
        var extras = $$$"""{"extensions":{"KHR_lights_punctual":{"lights":[{{{Light}}},{"name":"Panel","color":[1],"intensity":1}]}},"videoData":[{{{Video}}}],"uRLData":[{{{Link}}}],"audioData":[{{{Audio}}}]}""";

        var project = Assert.Single(run.Run(run.WriteModel("model.gltf", extras, Meshes, Plain)).projects);

        var lights = project.extras!.kinds.Single(k => k.kind == "lights");
        // The entry before the failing one still shows; the end takes effect only from light 1 on.
        Assert.Equal([true, false], lights.entries.Select(e => e.shows));
        Assert.True(project.extras.endedEarly);
        // Lights come first in the loader's order, so all entries of the other kinds count as
        // later ones and must give the same reason, naming the light that stopped the load.
        foreach (var later in project.extras.kinds.Where(k => k.kind != "lights").SelectMany(k => k.entries))
        {
            Assert.False(later.built);
            Assert.Equal("not built: the extras end at light 1 ('Panel'), whose colour values are missing", later.reason);
        }
    }

    [Fact]
    public void A_light_already_given_to_every_object_of_its_name_builds_nothing_more()
    {
        using var run = new CheckRun();
        // The same light twice: the first entry gives Lamp its light, and the second finds no
        // object of that name without one. So two are found and one is built.
        var extras = """{"extensions":{"KHR_lights_punctual":{"lights":[""" + Light + "," + Light + "]}}}";

        var lights = Assert.Single(run.Run(run.WriteModel("model.gltf", extras, Meshes, Plain)).projects).extras!.kinds.Single();

        Assert.Equal((2, 1), (lights.found, lights.built));
        Assert.Equal("every object named 'Lamp' already has a light from an earlier entry", lights.entries[1].reason);
    }

    [Fact]
    public void An_inactive_object_is_named_as_the_reason()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("container");
        // Built by hand as container, Model, Screen, because the state under test is set with
        // SetActive. Name and mesh are right, so inactivity is the only reason left.
        var screen = new SceneObject("Screen", new SceneObject("Model", parent));
        screen.AddComponent<MeshRenderer>();
        screen.SetActive(false);
        var data = Json.FromJson<GLTFData>("""{"videoData":[{"gameObjectName":"Screen","linkURL":"http://127.0.0.1:9/v.mp4"}]}""");

        // Calls the extras check directly; there is no model file here and so no folder to give
        // it.
        var entry = ExtrasCheck.Run(parent, data, modelFolder: null).kinds.Single().entries.Single();

        Assert.Equal((false, "the object 'Screen' is inactive"), (entry.built, entry.reason));
    }

    /// <summary>
    /// Three ways to fail: text that is not JSON, sound JSON whose buffer points out of the model's
    /// folder, and no file at all, for which the content is null and nothing is written.
    /// </summary>
    [Theory]
    [InlineData("{ not a model", "not valid JSON")]
    [InlineData("""{"asset":{"version":"2.0"},"buffers":[{"uri":"../outside.bin","byteLength":4}]}""", "outside")]
    [InlineData(null, "no such file")]
    public void A_file_our_importer_does_not_read_exits_2_with_its_reason(string? content, string reason)
    {
        using var run = new CheckRun();
        string path = Path.Combine(run.Folder, "model.gltf");
        if (content != null) File.WriteAllText(path, content);

        var report = run.Run(path);

        Assert.Equal((2, "cannot be read"), (report.exitCode, report.verdict));
        // Even an unreadable or missing file yields one project with a model, which carries the
        // error; callers need not handle an empty list.
        var model = Assert.Single(report.projects).model!;
        Assert.False(model.valid);
        Assert.Contains(reason, model.error);
    }

    [Fact]
    public void The_model_facts_count_what_the_file_holds_and_name_the_pictures_left_out()
    {
        using var run = new CheckRun();
        // A texture that declares more pixels than the importer decodes: only its PNG header is real.
        var header = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0x20, 0, 0, 0, 0x20, 0, 8, 6, 0, 0, 0 };
        var json = System.Text.Json.Nodes.JsonNode.Parse(CheckRun.ModelText("{}", Meshes, Plain))!.AsObject();
        // The picture is embedded as a data address, so no second file has to lie beside the
        // model.
        json["images"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["name"] = "huge", ["uri"] = "data:image/png;base64," + Convert.ToBase64String(header) });
        // One extension that is drawn and one that is not, both merely used, to fill the two lists
        // asserted below.
        json["extensionsUsed"] = new System.Text.Json.Nodes.JsonArray("KHR_materials_unlit", "KHR_materials_iridescence");
        string path = Path.Combine(run.Folder, "model.gltf");
        File.WriteAllText(path, json.ToJsonString());

        var project = Assert.Single(run.Run(path).projects);
        var model = project.model!;

        // Four nodes are the root Model, Screen, Panel and Lamp. Two meshes of one quad each make
        // 2 × 2 = 4 triangles, and the added picture is the one texture.
        Assert.Equal((4, 2, 4, 1), (model.nodes, model.meshes, model.triangles, model.textures));
        Assert.Equal(new FileInfo(path).Length, model.bytes);
        var left = Assert.Single(model.texturesNotDrawn);
        // The size is the one declared in the picture's header, so the importer can refuse the
        // picture without having its pixels.
        Assert.Equal(("huge", 8192, 8192), (left.name, left.width, left.height));
        Assert.Contains("over the picture limit", left.reason);
        Assert.Equal(["KHR_materials_unlit"], model.extensionsDrawn);
        Assert.Equal(["KHR_materials_iridescence"], model.extensionsNotDrawn);
        // A picture left out is also a problem of the project, not merely a fact about the model.
        Assert.Contains(project.problems, p => p.Contains("texture 0 ('huge')"));
    }
}
