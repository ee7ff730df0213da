/*
 * Checks what a point on the screen hits in the UI: the order of the hits, what is left out, and
 * whether the pointer or a finger is over the UI. Scenes are built from UiFixture images and
 * queried through EventSystem.Current, which is null until a canvas exists. RaycastAll works
 * without a frame having run, so only the pointer test needs Step, to take in the finger.
 */
using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ui;

public sealed class HitTestTests
{
    [Fact]
    public void Hits_come_topmost_first_across_canvases_siblings_and_children()
    {
        using var host = new HeadlessHost();
        var front = UiFixture.Canvas("Front", sortOrder: 1);
        var back = UiFixture.Canvas("Back");
        UiFixture.Image(back.SceneObject, "Background", 0, 0, 540, 960);
        var panel = UiFixture.Image(back.SceneObject, "Panel", 0, 0, 300, 300).SceneObject;
        UiFixture.Image(panel, "PanelChild", 0, 0, 100, 100);
        UiFixture.Image(back.SceneObject, "LaterSibling", 50, 50, 100, 100);
        // Being in the canvas with the higher sort order puts it first, and a clear colour does
        // not exempt it from hits.
        UiFixture.Image(front.SceneObject, "PopUp", 0, 0, 540, 200).Color = Color.Clear;

        var hits = EventSystem.Current!.RaycastAll(new Vector2(60, 60));

        Assert.Equal(["PopUp", "LaterSibling", "PanelChild", "Panel", "Background"], UiFixture.Names(hits));
        // At y = 250 the pop-up, 200 high, is missed, as are the small images; the panel reaches
        // 300.
        Assert.Equal(["Panel", "Background"], UiFixture.Names(EventSystem.Current.RaycastAll(new Vector2(250, 250))));
    }

    [Fact]
    public void Inactive_objects_disabled_graphics_and_non_targets_are_not_hit()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        UiFixture.Image(canvas.SceneObject, "Hit", 0, 0, 100, 100);
        var inactiveParent = UiFixture.Image(canvas.SceneObject, "InactiveParent", 0, 0, 100, 100).SceneObject;
        UiFixture.Image(inactiveParent, "ChildOfInactive", 0, 0, 100, 100);
        inactiveParent.SetActive(false);
        UiFixture.Image(canvas.SceneObject, "Disabled", 0, 0, 100, 100).Enabled = false;
        UiFixture.Image(canvas.SceneObject, "NotATarget", 0, 0, 100, 100).RaycastTarget = false;
        // Built with the plain constructor instead of CreateUI; the image below it covers the
        // tested point and is still not hit.
        var noRect = new SceneObject("PlainObject", canvas.SceneObject);
        UiFixture.Image(noRect, "BelowAPlainObject", 0, 0, 100, 100);

        Assert.Equal(["Hit"], UiFixture.Names(EventSystem.Current!.RaycastAll(new Vector2(10, 10))));
    }

    [Fact]
    public void Pointer_over_UI_follows_the_pointer_and_a_raycast_blocker()
    {
        using var host = new HeadlessHost();
        Assert.Null(EventSystem.Current);
        var canvas = UiFixture.Canvas();
        UiFixture.Image(canvas.SceneObject, "Toolbar", 0, 0, 540, 100);
        var blocker = UiFixture.Stretch(canvas.SceneObject, "RayCastBlocker");
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.SetActive(false);
        var events = EventSystem.Current!;

        host.FingerDown(new Vector2(270, 50));
        host.Step();
        Assert.True(events.IsPointerOverUI());
        Assert.True(events.IsFingerOverUI(0));

        // Moves the held finger off the toolbar, which ends at y = 100.
        host.FingerDown(new Vector2(270, 500));
        host.Step();
        Assert.False(events.IsPointerOverUI());
        blocker.SetActive(true);
        // No step comes between, so activating the blocker counts at once for the pointer's last
        // position.
        Assert.True(events.IsPointerOverUI());
        // The blocker covers the whole canvas, yet finger 1 is not down and so is over nothing.
        Assert.False(events.IsFingerOverUI(1));
    }
}
