using System.Numerics;
using System.Text.Json.Nodes;
using ArViewer.App.Model;
using ArViewer.App.Placement;
using ArViewer.Runtime;
using ArViewer.Tests.Gltf;
using ModelRoot = SharpGLTF.Schema2.ModelRoot;

namespace ArViewer.Tests.Model;

/// <summary>
/// The model loader in the arrangement the app uses: the loader's object holds the plane-mode
/// container as its first child; a separate container for 3D models under a framing camera;
/// plane placement on an origin object. A temporary app data folder holds the glTF files.
/// </summary>
/// <summary>How a load ended: its success flag, or an error after the import.</summary>
internal readonly record struct LoadOutcome(bool Succeeded, bool Faulted);

internal sealed class ModelScene : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly string Folder = Directory.CreateTempSubdirectory("arviewer-model-").FullName;
    public readonly LoadglTF Loader;
    public readonly SceneObject ARparent;
    public readonly SceneObject Parent;
    public readonly PlaceOnPlane Placement;
    public readonly MoveObject Move;

    public ModelScene()
    {
        AppPaths.Configure(Folder);
        var loaderObject = new SceneObject("GLTF");
        ARparent = new SceneObject("ARparent", loaderObject);
        Parent = new SceneObject("parent");
        Placement = new SceneObject("AR Origin").AddComponent<PlaceOnPlane>();
        var cam = new SceneObject("Normal Camera");
        cam.AddComponent<Camera>();
        Move = cam.AddComponent<MoveObject>();
        Move.model = Parent;
        Loader = loaderObject.AddComponent<LoadglTF>();
        Loader.ARparent = ARparent;
        Loader.parent = Parent;
        Loader.move = Move;
        Loader.unlit = new Material(Shader.Find(Shader.UnlitName)!) { Name = "unlit" };
        Loader.chroma = new Material(Shader.Find(Shader.ChromaKeyName)!) { Name = "chroma" };
        Host.Step();
    }

    public IEnumerable<string> Log => Host.LogSink.Texts;

    /// <summary>Starts a load and steps until it has finished.</summary>
    public LoadOutcome LoadAndWait(string path, ARType type)
    {
        Loader.type = type;
        return Wait(Loader.Load(path));
    }

    public LoadOutcome Wait(Task<bool> task)
    {
        if (!Host.StepUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(20))) throw new TimeoutException("the load did not finish");
        return new LoadOutcome(task.IsCompletedSuccessfully && task.Result, task.IsFaulted);
    }

    /// <summary>
    /// A model whose scene holds a root "Model" with a named quad child per mesh node (and plain
    /// nodes without a mesh), with the extras merged into the top-level JSON keys.
    /// </summary>
    public string Write(string file, string[] meshNodes, JsonObject? extras = null, string[]? plainNodes = null)
    {
        var json = Merge(GltfFiles.ToJson(Compose(meshNodes, plainNodes)).AsObject(), extras);
        var path = Path.Combine(Folder, file);
        File.WriteAllText(path, json.ToJsonString());
        return path;
    }

    /// <summary>The same model as a .glb: the extras sit in its JSON chunk, the buffer in its BIN chunk.</summary>
    public string WriteGlb(string file, string[] meshNodes, JsonObject? extras = null, string[]? plainNodes = null)
    {
        var (json, bin) = GltfFiles.ToJsonWithBin(Compose(meshNodes, plainNodes));
        var path = Path.Combine(Folder, file);
        File.WriteAllBytes(path, GlbFiles.Pack(Merge(json.AsObject(), extras), bin));
        return path;
    }

    private static ModelRoot Compose(string[] meshNodes, string[]? plainNodes)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var root = scene.CreateNode("Model");
        foreach (var name in meshNodes) root.CreateNode(name).Mesh = GltfFiles.Quad(model, name + "_mesh");
        foreach (var name in plainNodes ?? []) root.CreateNode(name).LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(1, 2, 3));
        return model;
    }

    private static JsonObject Merge(JsonObject json, JsonObject? extras)
    {
        foreach (var (key, value) in extras ?? [])
        {
            if (key == "extensions")
            {
                var ext = json["extensions"] as JsonObject ?? new JsonObject();
                foreach (var (k, v) in value!.AsObject()) ext[k] = v!.DeepClone();
                json["extensions"] = ext;
            }
            else json[key] = value!.DeepClone();
        }
        return json;
    }

    public static JsonObject Extras(string json) => JsonNode.Parse(json)!.AsObject();

    /// <summary>
    /// Loads a plain model into the 3D container, then points the loader at a file holding only
    /// <paramref name="extrasJson"/>: the importer would refuse extras that are not valid glTF
    /// (a light of an unknown type, say), while the extras reader takes any JSON.
    /// </summary>
    public void LoadThenPointAt(string extrasJson, string[] meshNodes, string[]? plainNodes = null)
    {
        if (!LoadAndWait(Write("model.gltf", meshNodes, plainNodes: plainNodes), ARType.None).Succeeded)
            throw new InvalidOperationException("the plain model did not load");
        var extras = Path.Combine(Folder, "extras.gltf");
        File.WriteAllText(extras, extrasJson);
        Loader.urll = extras;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
