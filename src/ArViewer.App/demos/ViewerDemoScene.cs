using ArViewer.App.Shell;
using System.Numerics;
using ArViewer.App.Placement;
using ArViewer.Runtime;

namespace ArViewer.App;

/// <summary>
/// 3D viewing on its own: a plain camera that frames the model and zooms with a pinch, a swipe
/// that turns the model, and a two-finger twist that turns the stand it sits on.
/// </summary>
public static class ViewerDemoScene
{
    public const string Name = "viewer-demo";
    public static string Hint => AppTexts.Demos.ViewerHint;

    public static void Build() => Build(model => PlatformDemoModel(model));

    /// <summary>Builds the viewer; <paramref name="fill"/> puts the model under the model parent.</summary>
    public static MoveObject Build(Action<SceneObject> fill)
    {
        var stand = new SceneObject("Stand");
        stand.AddComponent<RotateWithFingers>();
        var model = new SceneObject("Model", stand);
        // A ground shadow under the model, as glTF viewers draw one.
        model.AddComponent<GroundShadow>().AtBoundsBottom = true;

        var cameraObject = new SceneObject("Normal Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0.3f, 3);
        // Framing keeps the camera's orientation: a slight look down shows the model's top.
        cameraObject.Transform.LocalEulerAngles = new Vector3(-15, 0, 0);
        var cam = cameraObject.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.16f, 0.17f, 0.2f);

        var sun = new SceneObject("Sun");
        sun.Transform.Position = new Vector3(2, 3, 3);
        sun.Transform.LookAt(Vector3.Zero);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;

        fill(model);
        var move = cameraObject.AddComponent<MoveObject>();
        move.model = model;

        DemoOverlay.Hint(Hint);
        return move;
    }

    private static void PlatformDemoModel(SceneObject model)
    {
        var cube = new SceneObject("Cube", model);
        cube.Transform.LocalEulerAngles = new Vector3(0, 35, 0);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = PlatformDemoScene.CubeMesh(1f);
        renderer.Material = new Material(Shader.Standard) { Color = PlatformDemoScene.CubeColor, MainTexture = PlatformDemoScene.CheckerTexture(64, 8) };
    }
}
