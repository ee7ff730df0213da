using ArViewer.App.Model;
using ArViewer.App.Placement;
using ArViewer.App.Shell;
using ArViewer.Runtime;

namespace ArViewer.App;

/// <summary>
/// Opens one glTF file in 3D viewing: the model loader puts it under the viewer's model parent,
/// builds its scene extras, and the camera frames it.
/// </summary>
public static partial class ModelViewerScene
{
    public const string Name = "model-viewer";

    public static void Build()
    {
        var loaderObject = new SceneObject("GLTF");
        var loader = loaderObject.AddComponent<LoadglTF>();
        var move = ViewerDemoScene.Build(model => loader.parent = model);
        loader.move = move;
        ViewWith(move, SceneSettings.Viewer);
        loader.type = ARType.None;
        loader.unlit = new Material(Shader.Find(Shader.UnlitName)!) { Name = "unlit" };
        loader.chroma = new Material(Shader.Find(Shader.ChromaKeyName)!) { Name = "chroma", KeyColor = new Color(0, 1, 0), KeyThreshold = 0.4f };
        AddProgress(loader);
        var open = loaderObject.AddComponent<OpenModelOnStart>();
        open.loader = loader;
        open.file = SceneSettings.OpenFile;
        // A file dropped on the window takes the shown model's place; one that cannot be read says why.
        loaderObject.AddComponent<OpenDroppedFile>().loader = loader;
        var messages = SceneObject.CreateUI("Messages Canvas", null);
        messages.Layer = Layers.UI;
        messages.AddComponent<Canvas>().SortOrder = 900;
        ShellUi.NoticeLine(messages, 24);
        AddPanels(loader, SceneSettings.OpenFile, SceneSettings.Watch);
    }

    // The options' camera and background; what they leave out keeps the viewer's own.
    private static void ViewWith(MoveObject move, ViewerOptions options)
    {
        move.orbit = options;
        var camera = move.SceneObject.GetComponent<Camera>()!;
        if (options.FieldOfView is { } fov) camera.FieldOfView = fov;
        if (options.Background is { } background) camera.BackgroundColor = background;
    }

    // A band across the middle of the screen while the import runs.
    private static void AddProgress(LoadglTF loader)
    {
        var canvas = SceneObject.CreateUI("Progress Canvas", null);
        canvas.Layer = Layers.UI;
        canvas.AddComponent<Canvas>();
        var band = SceneObject.CreateUI("Progress", canvas);
        var r = band.UiTransform!;
        r.AnchorMin = new System.Numerics.Vector2(0, 0.5f);
        r.AnchorMax = new System.Numerics.Vector2(1, 0.5f);
        r.OffsetMin = new System.Numerics.Vector2(24, -28);
        r.OffsetMax = new System.Numerics.Vector2(-24, 28);
        var image = band.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 0.55f);
        image.RaycastTarget = false;
        var progress = canvas.AddComponent<ModelLoadProgress>();
        progress.loader = loader;
        progress.panel = band;
        progress.label = SceneUi.Caption(band, "", 22);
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
