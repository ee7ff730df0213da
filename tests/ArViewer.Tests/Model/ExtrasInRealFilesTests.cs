/*
 * Loads model files whose extras are incomplete, odd or written by exporters, and checks which
 * lights, links and videos are built. Most tests write a .gltf or .glb through ModelScene, load it
 * with LoadAndWait and compare the LoadOutcome, then look for components under Parent. One instead
 * loads a model first and calls LoadData directly on other extras. Lights come before links in the
 * extras, so a failure at a light also decides what happens to the rest.
 */
using System.Text.Json.Nodes;
using ArViewer.App.Model;
using ArViewer.App.Placement;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Model;

/// <summary>Scene extras in files as users have them: binary containers, exporters' lights, partial extras.</summary>
public class ExtrasInRealFilesTests
{
    /// <summary>
    /// The light's name and gameObjectName pick the objects that get the components, so a test
    /// using this must also write nodes called Lamp and Screen.
    /// </summary>
    private const string LinkAndLight = """
        {"extensions":{"KHR_lights_punctual":{"lights":[{"name":"Lamp","color":[1,0.5,0],"intensity":2,"type":"point"}]}},
         "uRLData":[{"gameObjectName":"Screen","linkURL":"https://example.org/a"}]}
        """;

    [Fact]
    public void A_glb_builds_its_extras_from_its_json_chunk()
    {
        using var s = new ModelScene();
        var path = s.WriteGlb("model.glb", ["Screen"], ModelScene.Extras(LinkAndLight), plainNodes: ["Lamp"]);

        var outcome = s.LoadAndWait(path, ARType.None);

        Assert.Equal(new LoadOutcome(true, false), outcome);
        Assert.Equal("https://example.org/a", s.Parent.GetComponentInChildren<URLClick>()!.url);
        Assert.Equal(new Color(1, 0.5f, 0, 1), s.Parent.GetComponentsInChildren<Light>().Single(l => l.Name == "Lamp").Color);
        Assert.DoesNotContain(s.Log, l => l.Contains("failed after the import"));
        // The logged text must equal the JSON read back out of the container, so the binary parts
        // of the .glb must not show up in it.
        Assert.Equal(GltfJson.ReadText(path), s.Log.Single(l => l.Contains("uRLData")));
    }

    /// <summary>
    /// The glTF light extension requires a type, a cone object for spots, and an inner angle
    /// smaller than the outer. These entries break those rules, and the model must load all the
    /// same.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"Lamp","color":[1,1,1],"intensity":1}""", LightType.Point)] // no type: the light's own default kind
    [InlineData("""{"name":"Lamp","color":[1,1,1],"intensity":1,"type":"spot","spot":{"innerConeAngle":0.9,"outerConeAngle":0.5}}""", LightType.Spot)] // inner cone wider than outer
    [InlineData("""{"name":"Lamp","color":[1,1,1],"intensity":1,"type":"spot"}""", LightType.Spot)] // spot without a cone
    [InlineData("""{"name":"Lamp","color":[1,1,1],"intensity":1,"type":"area"}""", LightType.Point)] // a kind glTF does not know
    public void Light_entries_the_extras_rules_read_never_keep_the_model_out(string entry, LightType kind)
    {
        using var s = new ModelScene();
        // The entry is spliced into the lights array; the tail closes the array, then the light
        // extension, extensions and the root.
        var extras = ModelScene.Extras("""{"extensions":{"KHR_lights_punctual":{"lights":[""" + entry + "]}}}");
        var outcome = s.LoadAndWait(s.Write("model.gltf", ["Screen"], extras, plainNodes: ["Lamp"]), ARType.None);

        Assert.Equal(new LoadOutcome(true, false), outcome);
        Assert.Equal(kind, s.Parent.GetComponentsInChildren<Light>().Single(l => l.Name == "Lamp").Type);
    }

    [Fact]
    public void A_glb_whose_light_entry_has_no_type_is_shown_with_that_light()
    {
        using var s = new ModelScene();
        var extras = ModelScene.Extras("""{"extensions":{"KHR_lights_punctual":{"lights":[{"name":"Lamp","color":[0,1,0],"intensity":1}]}}}""");

        var outcome = s.LoadAndWait(s.WriteGlb("model.glb", ["Screen"], extras, plainNodes: ["Lamp"]), ARType.None);

        Assert.Equal(new LoadOutcome(true, false), outcome);
        Assert.Equal(Color.Green, s.Parent.GetComponentsInChildren<Light>().Single(l => l.Name == "Lamp").Color);
    }

    [Fact]
    public void Too_few_colour_values_show_the_model_and_end_the_extras_at_that_light()
    {
        using var s = new ModelScene();
        var extras = ModelScene.Extras("""
            {"extensions":{"KHR_lights_punctual":{"lights":[{"name":"Lamp","color":[1,1],"intensity":3,"type":"point"}]}},
             "uRLData":[{"gameObjectName":"Screen","linkURL":"https://example.org/a"}]}
            """);
        var outcome = s.LoadAndWait(s.Write("model.gltf", ["Screen"], extras, plainNodes: ["Lamp"]), ARType.None);

        // The outcome is a fault although the model is there: the import went through and the
        // extras failed afterwards.
        Assert.Equal(new LoadOutcome(false, true), outcome);
        Assert.NotNull(s.Parent.Transform.Find("Scene")?.Find("Model")?.Find("Screen"));
        // The light was already added and its intensity set when the two-value colour failed, so
        // it stays in the scene half set up.
        Assert.Equal(3f, s.Parent.GetComponentsInChildren<Light>().Single().Intensity);
        // The link entry is valid, but it comes after the lights and is not reached.
        Assert.Null(s.Parent.GetComponentInChildren<URLClick>());
    }

    [Theory]
    [InlineData("""{}""")]
    [InlineData("""{"KHR_lights_punctual":{}}""")]
    [InlineData("""{"KHR_materials_variants":{"variants":[]}}""")]
    public void Extensions_without_lights_leave_every_other_extra_built(string extensions)
    {
        using var s = new ModelScene();
        // In this kind of raw string only doubled braces insert a value, so the single braces of
        // the JSON stand as they are.
        s.LoadThenPointAt($$"""
            {"extensions":{{extensions}},
             "uRLData":[{"gameObjectName":"Screen","linkURL":"https://example.org/a"}],
             "videoData":[{"gameObjectName":"Video","linkURL":"http://127.0.0.1:9/v.mp4"}]}
            """, ["Screen", "Video"]);
        s.Loader.type = ARType.Surface;

        s.Loader.LoadData(s.Parent);

        // Each case has an extensions object but no lights array in it; a lookup that failed on
        // the gap would lose the link and the video that follow.
        Assert.NotNull(s.Parent.GetComponentInChildren<URLClick>());
        Assert.NotNull(s.Parent.GetComponentInChildren<VideoPlayer>());
        Assert.False(s.ARparent.ActiveSelf);
    }

    [Fact]
    public void A_node_that_names_a_light_gets_it_when_no_object_has_the_light_s_name()
    {
        using var s = new ModelScene();
        // The nodes refer to lights by position: 0 is Sun, 1 is Kept, 2 has no name.
        var extras = ModelScene.Extras("""
            {"extensionsUsed":["KHR_lights_punctual"],
             "extensions":{"KHR_lights_punctual":{"lights":[
               {"name":"Sun","color":[1,1,1],"intensity":2,"type":"directional"},
               {"name":"Kept","color":[0,1,0],"intensity":1,"type":"point"},
               {"color":[1,0,0],"intensity":1,"type":"point"}]}}}
            """);
        var path = s.Write("model.gltf", ["Screen"], extras, plainNodes: ["SunNode", "Kept", "Referrer", "Unnamed", "Broken"]);
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        // Sets the node's whole extensions object, replacing any it had. Single makes a misspelt
        // or doubled node name fail at once.
        void Refer(string node, JsonNode light) =>
            json["nodes"]!.AsArray().Single(n => n!["name"]!.GetValue<string>() == node)!["extensions"] = new JsonObject { ["KHR_lights_punctual"] = new JsonObject { ["light"] = light } };
        Refer("SunNode", 0);
        Refer("Referrer", 1);
        Refer("Unnamed", 2);
        // There are only three lights, so 7 points at nothing; the load must succeed and leave
        // this node without a light.
        Refer("Broken", 7);
        File.WriteAllText(path, json.ToJsonString());

        Assert.True(s.LoadAndWait(path, ARType.None).Succeeded, string.Join("\n", s.Log.Where(l => l.Contains("glTF"))));

        // ToDictionary throws on a repeated key, so two lights on objects of the same name would
        // fail here too.
        var lights = s.Parent.GetComponentsInChildren<Light>().ToDictionary(l => l.Name);
        // SunNode gets light 0 because no object is called Sun. Light 1 goes to the object Kept by
        // name, so Referrer gets none. Light 2 has no name to look for and goes to the node that
        // refers to it.
        Assert.Equal(["Kept", "SunNode", "Unnamed"], lights.Keys.Order());
        // An exporter's light shines the way its node faces; it is not turned to the origin.
        Assert.Equal((LightType.Directional, 2f), (lights["SunNode"].Type, lights["SunNode"].Intensity));
        Assert.Equal(System.Numerics.Quaternion.Identity, lights["SunNode"].Transform.LocalRotation);
        Assert.Equal(Color.Red, lights["Unnamed"].Color);
    }
}
