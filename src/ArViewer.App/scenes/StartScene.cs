using ArViewer.App.Shell;
using ArViewer.Runtime;

namespace ArViewer.App;

/// <summary>The start scene: a dark screen with the name, which moves on to the AR scene at once.</summary>
public static class StartScene
{
    public const string Name = "start";

    public static void Build()
    {
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>().BackgroundColor = DemoMenuScene.Background;
        var canvas = SceneObject.CreateUI("Canvas", null);
        canvas.AddComponent<Canvas>();
        UiBuilder.Text(UiBuilder.Fill(canvas, "Title"), "ArViewer", 48, TextAnchor.MiddleCenter);
        new SceneObject("Start").AddComponent<NewScene>();
    }
}
