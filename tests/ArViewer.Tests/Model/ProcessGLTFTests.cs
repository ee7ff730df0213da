/*
 * Checks ProcessGLTF, a component that logs a sample of the extras JSON when it starts and can
 * build video planes from a fixed file, "Cuber.gltf", in the app data folder. Its JSON uses other
 * media keys than the loader's, so the tests also compare what each side reads. ModelScene sets
 * the data folder, so it must exist before the component is used.
 */
using System.Text.Json.Nodes;
using ArViewer.App.Model;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Model;

public class ProcessGLTFTests
{
    [Fact]
    public void The_logged_sample_lists_its_keys_in_order_and_gives_the_loader_links_but_no_media()
    {
        using var s = new ModelScene();
        s.Host.LogSink.Dispose();
        new SceneObject("harness").AddComponent<ProcessGLTF>();
        s.Host.Step();
        var logged = s.Log.Last(l => l.Contains("videoData"));
        // The sample is written indented, one key to a line.
        Assert.Contains("\n  \"videoData\": [", logged);
        var keys = JsonNode.Parse(logged)!.AsObject().Select(kv => kv.Key);
        Assert.Equal(["videoData", "audioData", "uRLData", "chromaVideoData"], keys);

        // Read as the loader's type, the entries are all there but their linkURL is null, because
        // the sample does not give media addresses under that key. The link entry does use it.
        var asLoaderSees = Json.FromJson<GLTFData>(logged);
        Assert.Equal(2, asLoaderSees.videoData!.Count);
        Assert.All(asLoaderSees.videoData, v => Assert.Null(v.linkURL));
        Assert.Null(asLoaderSees.chromaVideoData!.Single().linkURL);
        Assert.Null(asLoaderSees.audioData!.Single().linkURL);
        Assert.Equal("Video2_Plane", asLoaderSees.uRLData!.Single().gameObjectName);
        Assert.NotNull(asLoaderSees.uRLData!.Single().linkURL);
    }

    [Fact]
    public void The_fixed_file_gets_standard_video_planes_without_a_flip()
    {
        using var s = new ModelScene();
        Assert.True(s.LoadAndWait(s.Write("1.gltf", ["Video1_Plane", "Other"]), ARType.None).Succeeded);
        var path = Path.Combine(s.Folder, "Cuber.gltf");
        // The address stands under videoURL here, where the loader's extras have linkURL.
        File.WriteAllText(path, """{"videoData":[{"gameObjectName":"Video1_Plane","videoURL":"http://127.0.0.1:9/v.mp4"}],"audioData":[{"audioURL":"x.mp3"}]}""");
        var harness = new SceneObject("harness").AddComponent<ProcessGLTF>();
        harness.LoadData(s.Parent);
        var player = s.Parent.GetComponentInChildren<VideoPlayer>()!;
        Assert.Equal(("Video1_Plane", "http://127.0.0.1:9/v.mp4", true), (player.Name, player.Url, player.IsLooping));
        // The loader turns the Y scale to -1 for one video entry; this component leaves it at 1.
        Assert.Equal(1f, player.Transform.LocalScale.Y);
        Assert.Equal(Shader.StandardName, player.SceneObject.GetComponent<MeshRenderer>()!.Material!.Shader.Name);
        Assert.Empty(s.Parent.GetComponentsInChildren<AudioSource>());

        File.Delete(path);
        // The file is read anew at each call, and a missing one raises an exception instead of
        // building nothing.
        Assert.Throws<FileNotFoundException>(() => harness.LoadData(s.Parent));
    }
}
