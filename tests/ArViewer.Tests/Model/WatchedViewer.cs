using System.Numerics;
using System.Text.Json.Nodes;
using ArViewer.App;
using ArViewer.App.Check;
using ArViewer.App.Model;
using ArViewer.App.Placement;
using ArViewer.Runtime;
using ArViewer.Tests.Gltf;
using SharpGLTF.Memory;
using ModelRoot = SharpGLTF.Schema2.ModelRoot;

namespace ArViewer.Tests.Model;

/// <summary>
/// The model viewer scene as <c>--open FILE --watch</c> starts it, on a model in a temporary
/// folder that a test rewrites. Every version names its scene, so the root object under the
/// viewer's model parent tells which version shows.
/// </summary>
internal sealed class WatchedViewer : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly string Folder = Directory.CreateTempSubdirectory("arviewer-watch-").FullName;
    public readonly string DataFolder = Directory.CreateTempSubdirectory("arviewer-watch-data-").FullName;
    public readonly string ModelPath;
    public readonly ModelWatcher Watcher;
    public readonly MoveObject Move;
    public readonly Camera Camera;
    public readonly SceneObject ModelParent;

    public WatchedViewer(string firstVersion, string? texture = null)
    {
        AppPaths.Configure(DataFolder);
        ModelPath = Path.Combine(Folder, "model.gltf");
        if (texture != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Folder, texture))!);
            File.WriteAllBytes(Path.Combine(Folder, texture), GltfFiles.Png(255, 0, 0));
        }
        File.WriteAllText(ModelPath, firstVersion);
        SceneSettings.OpenFile = ModelPath;
        SceneSettings.Watch = true;
        AppScenes.Register(Host.Engine.Scenes);
        Host.Engine.Scenes.LoadScene(ModelViewerScene.Name);
        Host.Step();
        Watcher = Component.FindObjectOfType<ModelWatcher>() ?? throw new InvalidOperationException("the viewer has no watcher");
        Move = Component.FindObjectOfType<MoveObject>()!;
        Camera = Move.SceneObject.GetComponent<Camera>()!;
        ModelParent = Move.model!;
        if (!Host.StepUntilReal(() => Shown != null && Move.placed, TimeSpan.FromSeconds(20))) throw new TimeoutException("the first model did not show");
        Host.Step(2);
    }

    /// <summary>The scene name of the one model under the viewer's model parent; null when there is none or more than one.</summary>
    public string? Shown => ModelParent.Transform.ChildCount == 1 ? ModelParent.Transform.GetChild(0).Name : null;

    /// <summary>The base colour picture of the shown model's body.</summary>
    public Color32? ShownPixel =>
        ModelParent.GetComponentInChildren<MeshRenderer>()?.Material?.MainTexture is Texture2D t ? t.GetPixel32(0, 0) : null;

    public string StatusText => Watcher.statusPanel is { ActiveSelf: true } ? Watcher.status!.Text : "";

    /// <remarks>
    /// A local file asks no service for anything, so a download's line is not this viewer's: the log
    /// sink is one per process, and a download an earlier test left behind can still end into it.
    /// </remarks>
    public IEnumerable<LogLine> Errors => Host.LogSink.Lines.Where(l => l.Level == LogLevel.Error && !IsDownloadLine(l.Text));

    private static bool IsDownloadLine(string text) =>
        text.StartsWith("Address refused:", StringComparison.Ordinal) || text.StartsWith("GET ", StringComparison.Ordinal);

    /// <summary>
    /// Steps with real time passing until <paramref name="done"/> holds, checking <paramref name="always"/>
    /// after every frame; false after the time limit.
    /// </summary>
    public bool StepUntil(Func<bool> done, Action? always = null, double seconds = 20)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Host.Step();
            always?.Invoke();
            if (Host.Engine.MainContext.PendingCount == 0) Thread.Sleep(2);
        }
        return done();
    }

    /// <summary>
    /// A model whose scene is named <paramref name="name"/>, holding a quad "Body" of the given size;
    /// with <paramref name="texture"/> its colour is that picture file beside it, with <paramref name="extras"/> those top-level keys.
    /// </summary>
    public static string Version(string name, float size = 1, string? texture = null, string? extras = null)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(name);
        SharpGLTF.Schema2.Material? paint = null;
        if (texture != null)
        {
            paint = model.CreateMaterial("Paint");
            paint.InitializePBRMetallicRoughness();
            paint.FindChannel("BaseColor")!.Value.SetTexture(0, model.UseImage(new MemoryImage(GltfFiles.Png(1, 1, 1))));
        }
        var body = scene.CreateNode("Body");
        body.Mesh = GltfFiles.Quad(model, "body", paint);
        body.LocalTransform = new SharpGLTF.Transforms.AffineTransform(new Vector3(size), null, null);
        var json = GltfFiles.ToJson(model).AsObject();
        if (texture != null) json["images"]![0] = new JsonObject { ["uri"] = texture };
        foreach (var (key, value) in extras == null ? [] : JsonNode.Parse(extras)!.AsObject()) json[key] = value!.DeepClone();
        return json.ToJsonString();
    }

    /// <summary>Opens the viewer's info panel and waits for its report.</summary>
    public ProjectInfo OpenInfo()
    {
        var info = Component.FindObjectOfType<ProjectInfo>(includeInactive: true)!;
        info.SceneObject.SetActive(true);
        if (!StepUntil(() => info.report != null)) throw new TimeoutException("the info panel did not report");
        return info;
    }

    public void Dispose()
    {
        SceneSettings.OpenFile = null;
        SceneSettings.Watch = false;
        Host.Dispose();
        AppStatics.Reset();
        foreach (var folder in new[] { Folder, DataFolder })
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
