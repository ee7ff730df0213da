using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using SharpGLTF.Schema2;
using Xunit;

namespace ArViewer.Tests.Gltf;

public class GltfImportFrameTests
{
    /// <summary>
    /// Loads a file and puts its model under itself when the load ends. The worker's read waits
    /// until a frame step lets it go, and that step lasts until the read's completion is queued.
    /// </summary>
    private sealed class Placer : Component
    {
        private readonly ManualResetEventSlim _gate = new();
        public SceneObject? Model;
        public int ReadEndedIn, PlacedIn, PostedRanIn;

        public async void Begin(string path)
        {
            using var importer = new GltfImporter { FileRead = _ => _gate.Wait(TimeSpan.FromSeconds(10)) };
            if (!await importer.LoadAsync(path)) return;
            Model = importer.InstantiateMainScene(Transform);
            PlacedIn = Time.FrameCount;
        }

        protected override void Update()
        {
            if (ReadEndedIn != 0) return;
            _gate.Set();
            Assert.True(SpinWait.SpinUntil(() => Engine.Current.MainContext.PendingCount > 0, TimeSpan.FromSeconds(10)), "the read did not end");
            ReadEndedIn = Time.FrameCount;
            MainThread.Post(() => PostedRanIn = Time.FrameCount);
        }
    }

    [Fact]
    public void A_read_that_ends_during_the_frame_step_is_in_the_scene_that_frame_draws()
    {
        using var folder = new TempFolder();
        var file = ModelRoot.CreateModel();
        file.UseScene("s").CreateNode("Quad").Mesh = GltfFiles.Quad(file, "quad");
        var path = GltfFiles.Write(file, folder.File("quad.gltf"));
        using var host = new HeadlessHost();
        new SceneObject("Camera").AddComponent<ArViewer.Runtime.Camera>();
        host.Step();
        Assert.Equal(0, host.Renderer.LastRendererCount);

        var placer = new SceneObject("Placer").AddComponent<Placer>();
        placer.Begin(path);
        host.Step();

        Assert.NotNull(placer.Model);
        Assert.Equal(placer.ReadEndedIn, placer.PlacedIn);
        Assert.Equal(1, host.Renderer.LastRendererCount);
        // Ordinary completions still wait for the next frame's start.
        Assert.Equal(0, placer.PostedRanIn);
        host.Step();
        Assert.Equal(placer.ReadEndedIn + 1, placer.PostedRanIn);
    }
}
