/*
 * Checks how the extras in a model file become lights, links, videos and sounds on the loaded
 * objects, matched by name. Tests with plain extras use a whole load. Tests whose extras the
 * importer would refuse, or that need to see the exception, load a plain model first and then call
 * LoadData on a file of extras only. The build runs in one pass, so an exception leaves what was
 * added before it and skips the rest, including hiding the plane container.
 */
using System.Numerics;
using ArViewer.App.Model;
using ArViewer.App.Placement;
using ArViewer.Runtime;
using ArViewer.Tests.Media;
using Xunit;

namespace ArViewer.Tests.Model;

public class SceneExtrasTests
{
    /// <summary>
    /// Each entry covers a case: "Bulb" has no intensity and appears twice, "Narrow" has range 0,
    /// "Odd" has an unknown type, and "Twin" is one entry for two objects.
    /// </summary>
    private const string LightsJson = """
    {"extensions":{"KHR_lights_punctual":{"lights":[
      {"name":"Sun","color":[1,0.9,0.8],"intensity":2,"type":"directional"},
      {"name":"Bulb","color":[1,0,0],"type":"point","range":3},
      {"name":"Wide","color":[1,1,1],"intensity":2,"type":"spot","spot":{"innerConeAngle":0.1,"outerConeAngle":0.7853982}},
      {"name":"Narrow","color":[1,1,1],"intensity":1,"type":"spot","range":0,"spot":{"outerConeAngle":1.0}},
      {"name":"Odd","color":[0,0,1],"intensity":1,"type":"area"},
      {"name":"Bulb","color":[0,1,0],"intensity":5,"type":"point"},
      {"name":"Twin","color":[0.5,0.5,0.5],"intensity":1,"type":"point"}
    ]}}}
    """;

    [Fact]
    public void Lights_follow_their_entries_once_per_object()
    {
        using var s = new ModelScene();
        s.LoadThenPointAt(LightsJson, ["Twin"], plainNodes: ["Sun", "Bulb", "Wide", "Narrow", "Odd", "Twin"]);
        s.Loader.LoadData(s.Parent);
        Light L(string name) => s.Parent.GetComponentsInChildren<Light>().Single(l => l.Name == name);

        var sun = L("Sun");
        Assert.Equal((LightType.Directional, 2f, new Color(1, 0.9f, 0.8f, 1)), (sun.Type, sun.Intensity, sun.Color));
        // A directional light is turned to look from its own position towards the origin. Plain
        // nodes are placed away from their parent's origin, which leaves a direction to normalise.
        Assert.True(Vector3.Distance(Vector3.Normalize(-sun.Transform.Position), sun.Transform.Forward) < 1e-4f);
        Assert.Equal((LightShadows.Soft, 0.25f), (sun.Shadows, sun.ShadowStrength));

        var bulb = L("Bulb");
        // The missing intensity becomes 0. The second "Bulb" entry, green with intensity 5,
        // changes nothing, because the object already has its light; the first entry wins.
        Assert.Equal((LightType.Point, 0f, 3f, 0f, Color.Red), (bulb.Type, bulb.Intensity, bulb.Range, bulb.BounceIntensity, bulb.Color));

        var wide = L("Wide");
        // 32-bit arithmetic with the division first, shown to seven digits.
        string G7(float v) => v.ToString("G7", System.Globalization.CultureInfo.InvariantCulture);
        // The file gives half the cone in radians and the light takes the full cone in degrees.
        // The loader's factor is near 57.2884 degrees per radian: 2 x 0.7853982 gives 89.98833,
        // not 90. A more exact factor would change the result and fail here. A spot's intensity of
        // 2 becomes 14, while the sun's 2 stays 2.
        Assert.Equal((LightType.Spot, "89.98833", 14f), (wide.Type, G7(wide.SpotAngle), wide.Intensity));
        var narrow = L("Narrow");
        // 2 x 1.0 radian gives 114.5767 by the same factor. A range of 0 is replaced by 10,
        // whereas the bulb's 3 is kept.
        Assert.Equal(("114.5767", 10f), (G7(narrow.SpotAngle), narrow.Range));
        Assert.Equal(114.57671f, narrow.SpotAngle, 4);

        var odd = L("Odd");
        // An unknown type still adds a light, which keeps the type a new Light has and is not
        // turned.
        Assert.Equal(new Light().Type, odd.Type);
        Assert.Equal(Quaternion.Identity, odd.Transform.Rotation);

        // The name belongs to both a mesh node and a plain node; one entry lights both.
        Assert.Equal(2, s.Parent.GetComponentsInChildren<Light>().Count(l => l.Name == "Twin"));
    }

    [Fact]
    public void A_light_with_too_few_colour_values_ends_the_build_after_adding_it()
    {
        using var s = new ModelScene();
        s.LoadThenPointAt("""
            {"extensions":{"KHR_lights_punctual":{"lights":[{"name":"Bad","color":[1,1],"intensity":3,"type":"point"}]}},
             "uRLData":[{"gameObjectName":"Screen","linkURL":"https://example.org"}]}
            """, ["Screen"], plainNodes: ["Bad"]);
        // With this type a build that ran to its end would hide the plane container, which makes
        // the early stop visible below.
        s.Loader.type = ARType.Surface;
        Assert.Throws<InvalidOperationException>(() => s.Loader.LoadData(s.Parent));
        var bad = s.Parent.GetComponentsInChildren<Light>().Single();
        // The intensity is already set when the third colour value turns out to be missing, so the
        // light stays behind half configured. The link entry comes later in the build and is never
        // reached.
        Assert.Equal(3f, bad.Intensity);
        Assert.Null(s.Parent.GetComponentInChildren<URLClick>());
        // The failed build never reached the deactivation of the plane container.
        Assert.True(s.ARparent.ActiveSelf);
    }

    [Fact]
    public void A_file_without_extras_builds_nothing_and_still_hides_the_plane_container()
    {
        using var s = new ModelScene();
        Assert.True(s.LoadAndWait(s.Write("1.gltf", ["Screen"]), ARType.Surface).Succeeded);
        Assert.False(s.ARparent.ActiveSelf);
        // Inactive objects must be included, as the container is hidden by now and a plain search
        // would find nothing whatever the build had done.
        Assert.Empty(s.ARparent.GetComponentsInChildren<Light>(includeInactive: true));
        Assert.Empty(s.ARparent.GetComponentsInChildren<VideoPlayer>(includeInactive: true));
        // The data object exists even without extras; its parts are null and have to be checked
        // one by one.
        Assert.NotNull(s.Loader.data);
        Assert.Null(s.Loader.data!.extensions);
    }

    [Fact]
    public void Links_are_read_only_under_their_exact_key()
    {
        using var s = new ModelScene();
        // The two keys differ only in the case of their letters, so a reader that ignored case
        // would mix them up.
        var path = s.Write("1.gltf", ["Frame", "Nameplate"], ModelScene.Extras("""
            {"uRLData":[{"gameObjectName":"Nameplate","linkURL":"https://example.org/a"}],
             "urlData":[{"gameObjectName":"Frame","linkURL":"https://example.org/b"}]}
            """));
        Assert.True(s.LoadAndWait(path, ARType.None).Succeeded);
        var link = s.Parent.GetComponentInChildren<URLClick>()!;
        Assert.Equal(("Nameplate", "https://example.org/a"), (link.Name, link.url));
        // The link brings its own collider along.
        Assert.NotNull(link.SceneObject.GetComponent<BoxCollider>());
        Assert.Single(s.Parent.GetComponentsInChildren<URLClick>());
        // Every mesh object looked at on the way is logged.
        Assert.Equal(["Frame", "Nameplate"], s.Log.SkipWhile(l => !l.StartsWith('{')).Skip(1).Take(2));
    }

    [Fact]
    public void Videos_go_on_the_first_active_mesh_of_their_name_and_flip_it_once_per_entry()
    {
        using var s = new ModelScene();
        var path = s.Write("1.gltf", ["Screen", "Screen", "Chroma"], ModelScene.Extras("""
            {"videoData":[{"gameObjectName":"Screen","linkURL":"http://127.0.0.1:9/v.mp4"},{"gameObjectName":"Screen","linkURL":"http://127.0.0.1:9/w.mp4"}],
             "chromaVideoData":[{"gameObjectName":"Chroma","linkURL":"http://127.0.0.1:9/c.mp4"}]}
            """));
        Assert.True(s.LoadAndWait(path, ARType.None).Succeeded);
        var screens = s.Parent.GetComponentsInChildren<MeshRenderer>().Where(r => r.Name == "Screen").ToList();
        // Both entries go to the first "Screen", and each one adds a player.
        Assert.Equal(2, screens[0].GetComponents<VideoPlayer>().Count);
        Assert.Empty(screens[1].GetComponents<VideoPlayer>());
        // Each entry negates the Y scale, so two of them cancel out: 1, then -1, then 1 again.
        Assert.Equal(1f, screens[0].Transform.LocalScale.Y);
        var player = screens[0].GetComponent<VideoPlayer>()!;
        Assert.True(player.IsLooping);
        Assert.Equal("http://127.0.0.1:9/v.mp4", player.Url);
        // The plane gets its own material with the unlit shader; sharing the loader's would let
        // one plane's picture show on others.
        Assert.NotSame(s.Loader.unlit, screens[0].Material);
        Assert.Equal(Shader.UnlitName, screens[0].Material!.Shader.Name);

        var chroma = s.Parent.GetComponentsInChildren<MeshRenderer>().Single(r => r.Name == "Chroma");
        Assert.Equal(Shader.ChromaKeyName, chroma.Material!.Shader.Name);
        // Chroma planes are not flipped, even by a single entry.
        Assert.Equal(1f, chroma.Transform.LocalScale.Y);
        // Video addresses are logged; chroma addresses are not.
        string[] addresses = ["http://127.0.0.1:9/v.mp4", "http://127.0.0.1:9/w.mp4", "http://127.0.0.1:9/c.mp4"];
        Assert.Equal(addresses[..2], s.Log.Where(addresses.Contains));
    }

    [Fact]
    public void A_single_video_entry_flips_its_plane()
    {
        using var s = new ModelScene();
        var path = s.Write("1.gltf", ["Screen"], ModelScene.Extras("""{"videoData":[{"gameObjectName":"Screen","linkURL":"http://127.0.0.1:9/v.mp4"}]}"""));
        Assert.True(s.LoadAndWait(path, ARType.None).Succeeded);
        Assert.Equal(-1f, s.Parent.GetComponentInChildren<VideoPlayer>()!.Transform.LocalScale.Y);
    }

    [Fact]
    public void Inactive_objects_and_an_inactive_container_are_not_searched()
    {
        using var s = new ModelScene();
        s.LoadThenPointAt("""
            {"extensions":{"KHR_lights_punctual":{"lights":[{"name":"Screen","color":[1,1,1],"intensity":1,"type":"point"}]}},
             "videoData":[{"gameObjectName":"Screen","linkURL":"http://127.0.0.1:9/v.mp4"}]}
            """, ["Screen"]);
        s.Loader.LoadData(s.Parent);
        var screen = s.Parent.GetComponentInChildren<VideoPlayer>()!.SceneObject;

        screen.SetActive(false);
        // With the only "Screen" inactive there is no match for the video entry, and a missing
        // video plane is an error, not something to skip.
        Assert.Throws<InvalidOperationException>(() => s.Loader.LoadData(s.Parent));

        // The plane container hidden by an earlier load: nothing below it is found.
        screen.SetActive(true);
        s.Parent.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => s.Loader.LoadData(s.Parent));
        // Still the one light from the first build: neither failed build added another.
        Assert.Single(screen.GetComponents<Light>());
    }

    [Fact]
    public void A_plane_model_loaded_while_the_container_is_hidden_still_gets_its_extras()
    {
        using var s = new ModelScene();
        // The container stays hidden after an earlier plane load that was never placed.
        Assert.True(s.LoadAndWait(s.Write("1.gltf", ["Body"]), ARType.Surface).Succeeded);
        Assert.False(s.ARparent.ActiveSelf);

        var path = s.Write("2.gltf", ["Screen", "Nameplate"], ModelScene.Extras("""
            {"extensions":{"KHR_lights_punctual":{"lights":[{"name":"Screen","color":[1,1,1],"intensity":1,"type":"point"}]}},
             "videoData":[{"gameObjectName":"Screen","linkURL":"http://127.0.0.1:9/v.mp4"}],
             "uRLData":[{"gameObjectName":"Nameplate","linkURL":"https://example.org"}]}
            """));
        // LoadData finds nothing below an inactive container, as the test above shows. This load
        // can pass only if the hidden state is dealt with before the build, and the container has
        // to be hidden again afterwards.
        Assert.True(s.LoadAndWait(path, ARType.Surface).Succeeded);

        Assert.False(s.ARparent.ActiveSelf);
        Assert.NotNull(s.ARparent.GetComponentInChildren<Light>(includeInactive: true));
        Assert.NotNull(s.ARparent.GetComponentInChildren<VideoPlayer>(includeInactive: true));
        Assert.NotNull(s.ARparent.GetComponentInChildren<URLClick>(includeInactive: true));
    }

    [SkippableFact]
    public void Audio_tracks_play_one_after_another_all_looping_on_the_model_root()
    {
        using var s = new ModelScene();
        var mp3 = MediaFiles.Sine(s.Folder);
        // The address is absolute but accepted, because the sound lies in the model's own folder.
        var path = s.Write("1.gltf", ["Body"], ModelScene.Extras(
            $$"""{"audioData":[{"linkURL":"{{mp3}}"},{"linkURL":"{{mp3}}"},{"linkURL":"{{mp3}}"}]}"""));
        Assert.True(s.LoadAndWait(path, ARType.None).Succeeded);
        var root = s.Parent.Transform.GetChild(0).SceneObject;
        // The tracks start at different times, so the test waits until all three play together.
        // The clip lasts about one second; without looping, the first could be over before the
        // last begins.
        Assert.True(s.Host.StepUntilReal(() => root.GetComponents<AudioSource>().Count(a => a.IsPlaying) == 3, TimeSpan.FromSeconds(20)));
        Assert.All(root.GetComponents<AudioSource>(), a =>
        {
            Assert.True(a.Loop);
            Assert.Equal(1f, a.Clip!.Length, 1);
            Assert.True(a.Clip.IsStreamed && a.Clip.Is3D);
        });
        // The address is logged once per entry, even when entries repeat it.
        Assert.Equal(3, s.Log.Count(l => l == mp3));
    }
}
