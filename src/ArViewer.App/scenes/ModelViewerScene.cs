using ArViewer.App.Model;
using ArViewer.Runtime;

namespace ArViewer.App;

/// <summary>
/// Opens one glTF file in 3D viewing: the model loader puts it under the viewer's model parent,
/// builds its scene extras, and the camera frames it.
/// </summary>
public static class ModelViewerScene
{
    public const string Name = "model-viewer";

    public static void Build()
    {
        var loaderObject = new SceneObject("GLTF");
        var loader = loaderObject.AddComponent<LoadglTF>();
        var move = ViewerDemoScene.Build(model => loader.parent = model);
        loader.move = move;
        loader.type = ARType.None;
        loader.unlit = new Material(Shader.Find(Shader.UnlitName)!) { Name = "unlit" };
        loader.chroma = new Material(Shader.Find(Shader.ChromaKeyName)!) { Name = "chroma", KeyColor = new Color(0, 1, 0), KeyThreshold = 0.4f };
        var open = loaderObject.AddComponent<OpenModelOnStart>();
        open.loader = loader;
        open.file = SceneSettings.OpenFile;
    }
}

/// <summary>Starts loading <see cref="file"/> with the loader when the scene starts.</summary>
public sealed class OpenModelOnStart : Component
{
    public LoadglTF? loader;
    public string? file;

    protected override void Start()
    {
        if (loader == null || string.IsNullOrEmpty(file))
        {
            Log.Error("Model viewer: no file to open (use --open FILE)");
            return;
        }
        _ = loader.Load(Path.GetFullPath(file));
    }
}
