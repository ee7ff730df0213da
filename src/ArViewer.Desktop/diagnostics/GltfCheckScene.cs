using System.Numerics;
using ArViewer.App;
using ArViewer.App.Placement;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// A reference card for glTF rendering ("--scene gltf-check --open FILE"): the file's scene 0 under
/// the same fixed orthographic view as the renderer's test card (60 pixels per world unit on a
/// 540 × 960 screen, world (0, 0) at the centre, looking down −z), lit by one white light shining
/// straight in (π lux to the physically based materials) and the environment (--environment). A test lays its fixtures out on that grid and reads the
/// pixels it expects at marked places; the program's fixed frame time makes animations land on
/// known times. The viewer's camera options (--camera-orbit, --camera-target, --field-of-view)
/// swap the fixed view for a perspective camera on their orbit; --background sets the clear.
/// </summary>
internal static class GltfCheckScene
{
    public const string Name = "gltf-check";
    public const int Index = 901;

    public static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0, 10);
        var cam = camera.AddComponent<Camera>();
        cam.BackgroundColor = RendererCheckScene.ClearColor;
        cam.ProjectionMatrix = Matrix4x4.CreateOrthographic(9, 16, 0.1f, 100);
        var options = SceneSettings.Viewer;
        if (options.Background is { } background) cam.BackgroundColor = background;
        // Any camera option trades the fixed grid for the viewer's perspective camera.
        if (options.PlacesCamera || options.FieldOfView != null)
        {
            cam.ResetProjectionMatrix();
            cam.FieldOfView = options.FieldOfView ?? DefaultFieldOfView;
        }

        var sun = new SceneObject("Sun");
        sun.Transform.Position = new Vector3(0, 0, 10);
        sun.Transform.LookAt(Vector3.Zero);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1;

        var loader = new SceneObject("Model").AddComponent<LoadOnStart>();
        loader.file = SceneSettings.OpenFile;
        if (options.PlacesCamera || options.FieldOfView != null) loader.camera = cam;
    }

    /// <summary>The perspective camera's vertical field of view when the options give none, degrees.</summary>
    public const float DefaultFieldOfView = 45;

    /// <summary>Imports <see cref="file"/> and puts its scene 0 under this object.</summary>
    internal sealed class LoadOnStart : Component
    {
        public string? file;

        /// <summary>The camera to put on the options' orbit once the model is in; null keeps the fixed view.</summary>
        public Camera? camera;

        protected override async void Start()
        {
            if (file == null) { Log.Error("gltf-check: no file (use --open FILE)"); return; }
            using var importer = new GltfImporter();
            if (!await importer.LoadAsync(file)) return;
            importer.InstantiateMainScene(Transform);
            if (camera != null) ViewerOrbit.Place(camera, SceneObject, SceneSettings.Viewer, ViewerFill);
        }

        // As much room around the model as the model viewer leaves.
        private const float ViewerFill = 2.5f;
    }
}
