/*
 * Drives the demo menu in a headless host as a user would: it loads the menu scene, taps the first
 * entry and presses Escape to return. The active scene's name and the menu entries found tell
 * which scene is live after each step.
 */
using System.Numerics;
using ArViewer.App;
using ArViewer.App.Catalogue;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Scenes;

public class DemoMenuTests
{
    [Fact]
    public void The_menu_opens_a_demo_by_its_button_and_escape_comes_back()
    {
        using var host = new HeadlessHost();
        ServiceAddress.Base = "http://127.0.0.1:1";
        AppScenes.Register(host.Engine.Scenes);
        host.Engine.Scenes.LoadScene(DemoMenuScene.Name);
        host.Step(2);
        Assert.Equal(DemoMenuScene.Name, host.Engine.Scenes.ActiveSceneName);

        var buttons = Component.FindObjectsOfType<SceneMenuEntry>();
        // The known demos lead in menu order; later demos follow them.
        Assert.Equal([PlacementDemoScene.Name, ViewerDemoScene.Name, PlatformDemoScene.Name], buttons.Take(3).Select(b => b.scene));

        // Read before the tap, because the entries go away with the menu scene, as the empty
        // search below checks.
        var placement = buttons[0].SceneObject.UiTransform!.ScreenRect;
        host.Tap(placement.Center);
        host.Step();
        Assert.Equal(PlacementDemoScene.Name, host.Engine.Scenes.ActiveSceneName);
        Assert.Empty(Component.FindObjectsOfType<SceneMenuEntry>());

        host.PressKey(Key.Escape);
        host.Step(2);
        Assert.Equal(DemoMenuScene.Name, host.Engine.Scenes.ActiveSceneName);
    }
}
