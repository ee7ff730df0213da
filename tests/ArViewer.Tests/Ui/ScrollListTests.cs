/*
 * Checks a scrolling list: how it stacks its children, limits its scroll position, tells a drag
 * from a click, and clips what lies outside. ListScene builds the same viewport for each test,
 * with a template and a number of clickable items. Tests then send wheel, finger or tap input
 * through the host and compare screen rectangles, scroll position and clicks.
 */
using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ui;

public sealed class ScrollListTests
{
    // A list viewport at (0, 100, 540, 500): its top edge is at y = 600.
    private sealed class ListScene
    {
        /// <summary>
        /// Template and items are all placed at (0, 0); only the list's layout separates them.
        /// Clicks adds up the clicks on the items, and the template has no listener.
        /// </summary>
        public ListScene(bool templateActive, int items)
        {
            var canvas = UiFixture.Canvas();
            var viewport = UiFixture.Image(canvas.SceneObject, "List", 0, 100, 540, 500, new Color(0.1f, 0.1f, 0.1f));
            List = viewport.SceneObject.AddComponent<ScrollList>();
            List.Spacing = 10;
            List.PaddingTop = 5;
            Content = UiFixture.Stretch(viewport.SceneObject, "Content");
            Template = UiFixture.Button(Content, "Template", 0, 0, 540, 120).SceneObject;
            Template.SetActive(templateActive);
            for (int i = 0; i < items; i++)
            {
                var item = UiFixture.Button(Content, "Item" + i, 0, 0, 540, 100);
                item.OnClick.AddListener(() => Clicks++);
            }
        }

        public ScrollList List { get; }
        public SceneObject Content { get; }
        public SceneObject Template { get; }
        public int Clicks { get; private set; }

        public Rect RectOf(string name) => Content.Transform.Find(name)!.SceneObject.UiTransform!.ScreenRect;
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 130f)]
    public void Active_children_stack_top_to_bottom_with_their_own_heights(bool templateActive, float shift)
    {
        using var host = new HeadlessHost();
        var scene = new ListScene(templateActive, items: 3);

        host.Step();

        if (templateActive) Assert.Equal(new Rect(0, 475, 540, 120), scene.RectOf("Template"));
        // The top edge at 600 less the padding of 5 and the height of 100 gives 495; each further
        // item lies 100 + 10 lower.
        Assert.Equal(new Rect(0, 495 - shift, 540, 100), scene.RectOf("Item0"));
        Assert.Equal(new Rect(0, 385 - shift, 540, 100), scene.RectOf("Item1"));
        Assert.Equal(new Rect(0, 275 - shift, 540, 100), scene.RectOf("Item2"));
        Assert.Equal(5 + 300 + 20 + shift, scene.List.ContentHeight);
    }

    [Fact]
    public void The_wheel_scrolls_within_the_content()
    {
        using var host = new HeadlessHost();
        var scene = new ListScene(templateActive: false, items: 5);
        // The pointer rests on the list's background, in the gap between the first two items.
        host.Tap(new Vector2(270, 490));
        // Content of 5 + 5 * 100 + 4 * 10 = 545 in a viewport of 500 leaves 45 to scroll.
        Assert.Equal(45f, scene.List.MaxScroll);

        host.Wheel(-1);
        host.Step();
        Assert.Equal(45f, scene.List.ScrollPosition);
        // Scrolling down moves the content up, from 495 to 540.
        Assert.Equal(new Rect(0, 540, 540, 100), scene.RectOf("Item0"));

        // Scrolls back up and must stop at 0, not go negative.
        host.Wheel(3);
        host.Step();
        Assert.Equal(0f, scene.List.ScrollPosition);
    }

    [Fact]
    public void A_drag_on_an_item_scrolls_the_list_and_does_not_click()
    {
        using var host = new HeadlessHost();
        var scene = new ListScene(templateActive: false, items: 6);

        // The press starts on Item1, at y 385 to 485. That item moves up with the content and
        // still lies under the finger at the release, so only the drag keeps this from being a
        // click.
        foreach (var y in new[] { 420f, 430f, 450f, 460f })
        {
            host.FingerDown(new Vector2(270, y));
            host.Step();
        }
        host.FingerUp();
        host.Step();

        // The first 10 pixels are within the drag threshold; the drag starts at 450.
        Assert.Equal(30f, scene.List.ScrollPosition);
        Assert.Equal(new Rect(0, 525, 540, 100), scene.RectOf("Item0"));
        Assert.Equal(0, scene.Clicks);

        host.Tap(new Vector2(270, 450));
        Assert.Equal(1, scene.Clicks);
    }

    [Fact]
    public void Items_are_drawn_and_hit_only_inside_the_list()
    {
        using var host = new HeadlessHost();
        var scene = new ListScene(templateActive: false, items: 6);

        host.Step();

        var viewport = new Rect(0, 100, 540, 500);
        var drawn = host.Renderer.LastOverlay;
        // The list's own background comes first and is not clipped by itself.
        Assert.Null(drawn[0].Clip);
        // Item5 lies wholly below the viewport and is not drawn; Item4 is drawn clipped.
        Assert.Equal(6, drawn.Count);
        Assert.All(drawn.Skip(1), c => Assert.Equal(viewport, c.Clip));
        // The area stays whole, from y = 55, although the viewport starts at 100; the cut is
        // carried by Clip alone.
        Assert.Equal(new Rect(0, 55, 540, 100), drawn[^1].Area);

        var events = EventSystem.Current!;
        // The point lies within Item4's rectangle, at y 55 to 155, but below the viewport, so
        // clipping has to apply to hits as well as to drawing.
        Assert.Empty(events.RaycastAll(new Vector2(270, 60)));
        Assert.Equal(["Item4", "List"], UiFixture.Names(events.RaycastAll(new Vector2(270, 110))));
        host.Tap(new Vector2(270, 60));
        Assert.Equal(0, scene.Clicks);
    }
}
