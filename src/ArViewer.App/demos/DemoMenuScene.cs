using ArViewer.App.Shell;
using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.App;

/// <summary>
/// A title and one button per scene of the build, so that every demo can be opened from the
/// window (<c>--scene demo-menu</c>). Esc in a demo comes back here.
/// </summary>
public static class DemoMenuScene
{
    public const string Name = "demo-menu";
    public const int Index = 41;

    /// <summary>The scenes the menu offers, with their titles, in menu order; others follow by name.</summary>
    public static readonly (string Scene, UiText Title)[] Known =
    [
        (PlacementDemoScene.Name, AppTexts.Demos.Placement),
        (ViewerDemoScene.Name, AppTexts.Demos.Viewer),
        (PlatformDemoScene.Name, AppTexts.Demos.Platform),
        (MarkerDemoScene.Name, AppTexts.Demos.Markers),
        (NumberDemoScene.Name, AppTexts.Demos.TwoMarkers),
        (AddImageScene.Name, AppTexts.Demos.AddImages),
    ];

    public static readonly Color Background = new(0.11f, 0.12f, 0.15f);
    public static readonly Color ButtonColor = new(0.05f, 0.55f, 0.62f);

    public static void Build()
    {
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>().BackgroundColor = Background;

        var canvas = SceneObject.CreateUI("Canvas", null);
        canvas.AddComponent<Canvas>();
        var title = SceneObject.CreateUI("Title", canvas);
        Place(title.UiTransform!, top: 80, height: 70);
        var titleLabel = title.AddComponent<Label>();
        titleLabel.Text = "ArViewer";
        titleLabel.FontSize = 48;
        titleLabel.Color = Color.White;
        titleLabel.Alignment = TextAnchor.MiddleCenter;

        float top = 200;
        foreach (var (scene, text) in Entries())
        {
            var button = SceneObject.CreateUI(scene, canvas);
            Place(button.UiTransform!, top, 72, margin: 60);
            button.AddComponent<Image>().Color = ButtonColor;
            var target = button.AddComponent<SceneMenuEntry>();
            target.scene = scene;
            button.AddComponent<Button>().OnClick.Wire(target, t => t.Open());
            SceneUi.Caption(button, text, 26);
            top += 92;
        }

        var hint = SceneObject.CreateUI("Hint", canvas);
        Place(hint.UiTransform!, top + 10, 40);
        var hintLabel = hint.AddComponent<Label>();
        hintLabel.Text = AppTexts.Demos.MenuHint;
        hintLabel.FontSize = 18;
        hintLabel.Color = new Color(0.75f, 0.78f, 0.82f);
        hintLabel.Alignment = TextAnchor.MiddleCenter;
    }

    private static IEnumerable<(string Scene, string Title)> Entries()
    {
        var registered = Engine.Current.Scenes.Names.Where(n => n != Name).ToList();
        foreach (var known in Known)
            if (registered.Contains(known.Scene)) yield return (known.Scene, known.Title);
        foreach (var other in registered)
            if (Known.All(k => k.Scene != other) && other != ModelViewerScene.Name && other != StartScene.Name) yield return (other, other);
    }

    // A strip across the top part of the screen, anchored so it follows the window's width.
    private static void Place(UiTransform r, float top, float height, float margin = 20)
    {
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        r.OffsetMin = new Vector2(margin, -top - height);
        r.OffsetMax = new Vector2(-margin, -top);
    }
}

/// <summary>Opens its scene when its button is pressed.</summary>
public sealed class SceneMenuEntry : Component
{
    public string? scene;

    public void Open()
    {
        if (scene != null) SceneManager.LoadScene(scene);
    }
}

/// <summary>Esc goes back to the demo menu (in the demos; the app's own scenes decide for themselves).</summary>
public sealed class BackToMenu : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) SceneManager.LoadScene(DemoMenuScene.Name);
    }
}
