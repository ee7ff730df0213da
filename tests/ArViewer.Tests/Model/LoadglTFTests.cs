/*
 * Loads small glTF files through the model loader and checks where the model lands, what the
 * loader's fields hold afterwards and what is logged. Each test builds a ModelScene, writes a file
 * with Write or WriteGlb and steps the host until the load's task completes. The load type decides
 * the parent: Surface uses the plane container, None the 3D container, Marker the loader's own
 * object. The loader keeps its address, data and model in fields that successive loads overwrite,
 * so overlapping loads affect each other.
 */
using System.Numerics;
using ArViewer.App.Model;
using ArViewer.App.Placement;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Model;

public class LoadglTFTests
{
    [Fact]
    public void A_surface_load_goes_under_the_plane_container_which_waits_hidden_for_placement()
    {
        using var s = new ModelScene();
        var path = s.Write("1.gltf", ["Body", "Leg"]);
        Assert.True(s.LoadAndWait(path, ARType.Surface).Succeeded);

        // The filter drops the other log lines, so this fixes the order alone: "Begin", the
        // import's result, then the four steps that a load of type None does not log.
        Assert.Equal(["Begin", "True", "első", "második", "harmadik", "negyedik"], s.Log.Where(l => l is "Begin" or "True" or "False" or "első" or "második" or "harmadik" or "negyedik"));
        Assert.Same(s.ARparent.Transform.GetChild(0).SceneObject, s.Loader.glTF);
        // The loaded object is a wrapper; the file's own root node "Model" is its first child.
        Assert.Equal("Model", s.Loader.glTF!.Transform.GetChild(0).Name);
        Assert.False(s.ARparent.ActiveSelf);
        Assert.Same(s.ARparent, s.Placement.spawnedObject);
        Assert.Equal(path, s.Loader.urll);
        Assert.NotNull(s.Loader.data);
    }

    [Fact]
    public void A_failed_import_logs_false_and_leaves_the_scene_and_the_last_model_alone()
    {
        using var s = new ModelScene();
        var good = s.Write("1.gltf", ["Body"]);
        s.LoadAndWait(good, ARType.None);
        var model = s.Loader.glTF;
        var data = s.Loader.data;
        var bad = Path.Combine(s.Folder, "2.gltf");
        // HTML is not JSON, so the import itself fails and no object is created.
        File.WriteAllText(bad, "<html>not found</html>");

        Assert.False(s.LoadAndWait(bad, ARType.None).Succeeded);
        // The first pair belongs to the good load. "Begin" is logged before the outcome is known,
        // so a failed load logs it as well.
        Assert.Equal(["Begin", "True", "Begin", "False"], s.Log.Where(l => l is "Begin" or "True" or "False"));
        Assert.Same(model, s.Loader.glTF);
        Assert.Same(data, s.Loader.data);
        Assert.Equal(1, s.Parent.Transform.ChildCount);
    }

    [Fact]
    public void The_type_is_read_when_the_import_finishes()
    {
        using var s = new ModelScene();
        var path = s.Write("1.gltf", ["Body"]);
        // With the viewer off, nothing frames the model again, so the loader's reset stays visible.
        s.Move.Enabled = false;
        // Set beforehand so that the loader's reset to false can be seen at the end.
        s.Move.placed = true;
        s.Loader.type = ARType.Surface;
        var task = s.Loader.Load(path);
        // Load has already returned its task, but the import still needs host steps to finish. The
        // model ends up in the 3D container, so the type is not captured when the load starts;
        // changing it during a load redirects that load.
        s.Loader.type = ARType.None;
        Assert.True(s.Wait(task).Succeeded);
        Assert.Equal(1, s.Parent.Transform.ChildCount);
        Assert.Equal(0, s.ARparent.Transform.ChildCount);
        Assert.False(s.Move.placed);
        Assert.DoesNotContain("első", s.Log);
    }

    [Fact]
    public void A_marker_load_puts_the_loader_at_the_marker_and_the_model_after_the_plane_container()
    {
        using var s = new ModelScene();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        // A rotation other than the identity shows that a marker load moves the loader without
        // turning it.
        s.Loader.Transform.Rotation = turn;
        s.Loader.place = new Vector3(0.5f, 0.75f, -1);
        Assert.True(s.LoadAndWait(s.Write("1.gltf", ["Body"]), ARType.Marker).Succeeded);

        Assert.Equal(new Vector3(0.5f, 0.75f, -1), s.Loader.Transform.Position);
        Assert.Equal(turn, s.Loader.Transform.Rotation);
        // One child is the plane container that ModelScene creates first, the other is the new
        // model.
        Assert.Equal(2, s.Loader.Transform.ChildCount);
        // The model is the last child; glTF names child 0, the plane container.
        Assert.Same(s.ARparent, s.Loader.glTF);
        Assert.Equal("Model", s.Loader.Transform.GetChild(1).GetChild(0).Name);
    }

    [Fact]
    public void Back_to_back_loads_both_appear_and_both_extras_builds_read_the_later_file()
    {
        using var s = new ModelScene();
        var first = s.Write("1.gltf", ["First"]);
        var second = s.Write("2.gltf", ["Second"], ModelScene.Extras("""{"uRLData":[{"gameObjectName":"Second","linkURL":"https://example.org/2"}]}"""));
        s.Loader.type = ARType.None;
        // Both loads start before the host is stepped, so the second has overwritten the loader's
        // address by the time either build reads the extras.
        var a = s.Loader.Load(first);
        var b = s.Loader.Load(second);
        var outcomes = new[] { s.Wait(a), s.Wait(b) };

        Assert.Equal(2, s.Parent.Transform.ChildCount);
        // With both models in the container, glTF is its first child, so it need not be the model
        // of the load that finished last.
        Assert.Same(s.Parent.Transform.GetChild(0).SceneObject, s.Loader.glTF);
        Assert.Equal(second, s.Loader.urll);
        // Both builds read the later file: its link lands on "Second" whichever build finds it.
        Assert.Contains(outcomes, o => o.Succeeded);
        Assert.Equal("https://example.org/2", s.Loader.data!.uRLData![0].linkURL);
        var secondPlane = s.Parent.GetComponentsInChildren<MeshRenderer>().Single(r => r.Name == "Second");
        // Not a count of one: both builds read the same link and each may add its own component to
        // "Second". "First" has to stay without any, as the later file does not name it.
        Assert.NotEmpty(secondPlane.GetComponents<URLClick>());
        Assert.Empty(s.Parent.GetComponentsInChildren<MeshRenderer>().Single(r => r.Name == "First").GetComponents<URLClick>());
    }

    [Theory]
    [InlineData("1.gltf")]
    [InlineData("1.glb")]
    public void A_web_address_is_imported_and_its_extras_come_from_the_downloaded_text(string file)
    {
        using var s = new ModelScene();
        var extras = ModelScene.Extras("""
            {"extensions":{"KHR_lights_punctual":{"lights":[{"name":"Lamp","color":[1,0.5,0],"intensity":2,"type":"point"}]}},
             "uRLData":[{"gameObjectName":"Body","linkURL":"https://example.org/body"}],
             "videoData":[{"gameObjectName":"Screen","linkURL":"clip.mp4"}]}
            """);
        // "Lamp" is written as a node without a mesh, so the light entry must find objects that
        // have no renderer. For the .glb the same extras travel in the JSON chunk of the binary
        // file.
        string[] meshes = ["Body", "Screen"];
        if (file.EndsWith(".glb")) s.WriteGlb(file, meshes, extras, plainNodes: ["Lamp"]);
        else s.Write(file, meshes, extras, plainNodes: ["Lamp"]);
        using var server = new StaticFileServer(s.Folder);

        var outcome = s.LoadAndWait(server.Address + "/" + file, ARType.None);

        // Succeeded and not faulted: the refused video below does not make the load fail.
        Assert.Equal(new LoadOutcome(true, false), outcome);
        var lamp = s.Parent.GetComponentsInChildren<Light>().Single();
        Assert.Equal(("Lamp", LightType.Point, 2f), (lamp.Name, lamp.Type, lamp.Intensity));
        Assert.Equal("https://example.org/body", s.Parent.GetComponentsInChildren<URLClick>().Single(c => c.Name == "Body").url);
        // A downloaded model has no folder to take a relative video from.
        Assert.Null(s.Parent.GetComponentsInChildren<VideoPlayer>().Single(p => p.Name == "Screen").Url);
        Assert.Contains("Video 'clip.mp4' refused: a model without a folder may name web addresses only", s.Log);
        Assert.DoesNotContain(s.Host.LogSink.Lines, l => l.Text.Contains("after the import"));
    }

    [Fact]
    public void Full_url_resolves_into_the_packaged_assets_only_when_asked()
    {
        using var s = new ModelScene();
        s.Loader.urll = "models/a.gltf";
        Assert.Equal("models/a.gltf", s.Loader.FullUrl);
        // With the flag off the address comes back unchanged; with it on, the same relative path
        // is joined to the assets folder. The flag is read at each call, so no new load is needed.
        s.Loader.streamingAsset = true;
        Assert.Equal(Path.Combine(AppPaths.AssetsPath, "models/a.gltf"), s.Loader.FullUrl);
    }

    [Fact]
    public void The_unsupported_pair_raises_and_change_material_sets_the_standard_shader()
    {
        using var s = new ModelScene();
        // Both members exist but always end in this exception, so nothing may rely on them.
        Assert.Throws<NotImplementedException>(() => s.Loader.ClearScenes());
        Assert.Throws<NotImplementedException>(() => s.Loader.GetDefaultInstantiator(null));
        s.LoadAndWait(s.Write("1.gltf", ["Body"]), ARType.None);
        // The change reaches each renderer below the given object, not just one on the object
        // itself.
        s.Loader.ChangeMaterial(s.Loader.glTF!);
        Assert.All(s.Loader.glTF!.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(Shader.StandardName, r.Material!.Shader.Name));
    }
}
