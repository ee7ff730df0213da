/*
 * Checks offscreen rendering and the model pictures built on it, by stepping a headless host by
 * hand and reading its renderer's counters. The first test queues renders on the engine directly;
 * the other two write a file to a temporary folder, start a snapshot task and step the host until
 * that task completes. Results are read only after that, since the tasks advance with the host's
 * frames. xUnit builds a new instance for each test, so every test has its own host and folder.
 */
using ArViewer.Runtime;
using SharpGLTF.Schema2;
using Xunit;
using TempFolder = ArViewer.Tests.Storage.TempFolder;

namespace ArViewer.Tests.Gltf;

/// <summary>Pictures of model files drawn apart from the scene: one a frame, never seen by the scene's cameras.</summary>
public sealed class ModelSnapshotTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    // Only once the host has stepped the task to its end.
    private static T Done<T>(Task<T> task) => task.IsCompleted ? task.Result : throw new InvalidOperationException("not done");

    private string Quads(string name, int count)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        // Each quad gets its own node and mesh, so a count of 3 gives three separate objects that
        // a scene camera could wrongly pick up.
        for (int i = 0; i < count; i++) scene.CreateNode("Quad" + i).Mesh = GltfFiles.Quad(model, "quad" + i);
        return GltfFiles.Write(model, _folder.File(name));
    }

    [Fact]
    public void Offscreen_renders_asked_together_are_drawn_one_a_frame()
    {
        var eye = SceneObject.CreateTemplate("Eye").AddComponent<ArViewer.Runtime.Camera>();
        eye.BackgroundColor = new Color(1, 0, 0);
        var targets = new[] { new RenderTexture(8, 8), new RenderTexture(8, 8), new RenderTexture(8, 8) };
        var drawing = targets.Select(t => _host.Engine.RenderOffscreenAsync(eye, new RenderScene(), t)).ToArray();

        // One step must draw exactly one target: after frame 1 the counts are 1 drawn and 2
        // pending, after frame 3 they are 3 and 0.
        for (int frame = 1; frame <= 3; frame++)
        {
            _host.Step();
            Assert.Equal(frame, _host.Renderer.OffscreenRendered);
            Assert.Equal(3 - frame, _host.Engine.PendingOffscreenRenders);
        }
        // The tasks are checked only after one more step, beyond the three that drew.
        _host.Step();
        Assert.All(drawing, d => Assert.True(d.IsCompletedSuccessfully));
        Assert.All(targets, t => Assert.Equal(new Color32(255, 0, 0), new Color32(t.ReadPixels()[0], t.ReadPixels()[1], t.ReadPixels()[2])));
    }

    [Fact]
    public void A_models_picture_is_drawn_apart_from_the_scene()
    {
        var eye = new SceneObject("Eye").AddComponent<ArViewer.Runtime.Camera>();
        var background = new Color(0.2f, 0.4f, 0.6f);
        var taking = ModelSnapshot.TakeAsync(Quads("a.gltf", 3), 64, background);
        // The condition runs again on each poll, so the assertion inside it also covers the frames
        // while the model is loading, not just the last one.
        Assert.True(_host.StepUntilReal(() =>
        {
            // The scene's camera sees only what the scene holds: no quad of the model.
            Assert.Equal(0, _host.Renderer.LastRendererCount);
            return taking.IsCompleted;
        }, TimeSpan.FromSeconds(30)));

        Assert.Equal(1, _host.Renderer.OffscreenRendered);
        // Neither the model nor anything used to photograph it may remain among the root objects.
        Assert.Equal(["Eye"], _host.Engine.RootObjects.Select(o => o.Name));
        Assert.True(eye.IsActiveAndEnabled);
        var picture = Done(taking).Picture!;
        // Four bytes a pixel: 64 * 64 * 4 = 16384.
        Assert.Equal((64, 64, 64 * 64 * 4), (picture.Width, picture.Height, picture.Rgba.Length));
        // Without a GPU the picture is the plain background.
        var plain = background.ToColor32();
        for (int i = 0; i < picture.Rgba.Length; i += 4)
            Assert.Equal(plain, new Color32(picture.Rgba[i], picture.Rgba[i + 1], picture.Rgba[i + 2], picture.Rgba[i + 3]));
    }

    [Fact]
    public void A_file_that_is_no_model_gives_no_picture_and_draws_nothing()
    {
        File.WriteAllText(_folder.File("broken.gltf"), "{ not a model");
        var taking = ModelSnapshot.TakeAsync(_folder.File("broken.gltf"), 64, Color.Black);

        Assert.True(_host.StepUntilReal(() => taking.IsCompleted, TimeSpan.FromSeconds(30)));

        // The failure must come back as a null picture with an error text; a faulted task would
        // throw here instead.
        var (picture, error) = Done(taking);
        Assert.Null(picture);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Equal(0, _host.Renderer.OffscreenRendered);
        // The caller says it, in its own terms.
        Assert.DoesNotContain(_host.LogSink.Lines, l => l.Level == LogLevel.Error);
    }
}
