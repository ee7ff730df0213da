/*
 * Checks how anchors, offsets, pivot and canvas scale turn into screen rectangles, with the origin
 * at the bottom left. The tables hold worked cases for the two ways of placing a rectangle, by
 * offsets or by position and size; further tests cover nesting, a window resize and changes made
 * between frames. Rectangles are set on a UiTransform, laid out by Step or on demand by a raycast,
 * and compared through AssertRect.
 */
using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ui;

public sealed class LayoutTests
{
    /// <summary>
    /// An edge lies at anchor times parent size plus offset times canvas scale. For the top-right
    /// corner, x runs from 540 - 110 = 430 to 540 - 10 = 530, giving a width of 100. The scale is 1
    /// at 540 x 960 and 2 at 1080 x 1920, where a margin of 10 becomes 20 and the width is 1080 -
    /// 20 - 60 = 1000. Anchors may leave the range 0 to 1: from -1 to 0 the panel lies one parent
    /// width to the left.
    /// </summary>
    public static TheoryData<string, int, int, Vector2, Vector2, Vector2, Vector2, Rect> AnchorCases => new()
    {
        // name, window, anchor min, anchor max, offset min, offset max, expected screen rect
        { "stretch", 540, 960, new(0, 0), new(1, 1), new(0, 0), new(0, 0), new(0, 0, 540, 960) },
        { "stretch with margins", 540, 960, new(0, 0), new(1, 1), new(10, 20), new(-30, -40), new(10, 20, 500, 900) },
        { "bottom-left corner", 540, 960, new(0, 0), new(0, 0), new(5, 5), new(105, 55), new(5, 5, 100, 50) },
        { "top-right corner", 540, 960, new(1, 1), new(1, 1), new(-110, -60), new(-10, -10), new(430, 900, 100, 50) },
        { "centre", 540, 960, new(0.5f, 0.5f), new(0.5f, 0.5f), new(-50, -50), new(50, 50), new(220, 430, 100, 100) },
        { "top strip", 540, 960, new(0, 1), new(1, 1), new(0, -100), new(0, 0), new(0, 860, 540, 100) },
        { "second panel of a strip", 540, 960, new(-1, 0), new(0, 1), new(0, 0), new(0, 0), new(-540, 0, 540, 960) },
        { "margins at double size", 1080, 1920, new(0, 0), new(1, 1), new(10, 20), new(-30, -40), new(20, 40, 1000, 1800) },
        { "corner at double size", 1080, 1920, new(1, 1), new(1, 1), new(-110, -60), new(-10, -10), new(860, 1800, 200, 100) },
        // Twice as wide only: scale √2, the blend of width (2) and height (1).
        { "centre in a wide window", 1080, 960, new(0.5f, 0.5f), new(0.5f, 0.5f), new(-50, -50), new(50, 50),
            new(540 - 50 * 1.41421f, 480 - 50 * 1.41421f, 100 * 1.41421f, 100 * 1.41421f) },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_and_offsets_place_the_rectangle(string name, int width, int height,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Rect expected)
    {
        using var host = new HeadlessHost(width, height);
        var canvas = UiFixture.Canvas();
        var rt = SceneObject.CreateUI(name, canvas.SceneObject).UiTransform!;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;

        host.Step();

        AssertRect(expected, rt.ScreenRect);
        // The canvas itself covers the window in real pixels, whatever the scale.
        Assert.Equal(new Rect(0, 0, width, height), canvas.ScreenRect);
    }

    /// <summary>
    /// The bottom-left corner is anchor times canvas size, plus position, minus pivot times size.
    /// In the first row y = 960 - 20 - 80 = 860; in the last, x = 270 - 150 = 120 and y = 960 - 300
    /// = 660.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Rect> PivotCases => new()
    {
        // anchor (min = max), pivot, anchored position, size → rect in a 540 × 960 canvas
        { new(0, 1), new(0, 1), new(10, -20), new(200, 80), new(10, 860, 200, 80) },
        { new(1, 0), new(1, 0), new(-10, 20), new(200, 80), new(330, 20, 200, 80) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 40), new(220, 460, 100, 40) },
        { new(0.5f, 1), new(0.5f, 0), new(0, -300), new(300, 100), new(120, 660, 300, 100) },
    };

    [Theory]
    [MemberData(nameof(PivotCases))]
    public void Pivot_sets_the_point_that_anchored_position_and_size_refer_to(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var rt = SceneObject.CreateUI("Item", canvas.SceneObject).UiTransform!;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        // With both anchors at one point, SizeDelta is the size itself. The assertion at the end
        // checks that setting the position afterwards leaves it alone.
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;

        host.Step();

        AssertRect(expected, rt.ScreenRect);
        Assert.Equal(size, rt.SizeDelta);
    }

    [Fact]
    public void Nested_rectangles_follow_their_parent_and_the_window()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = UiFixture.Canvas();
        var panel = UiFixture.Stretch(canvas.SceneObject, "Panel").UiTransform!;
        panel.OffsetMin = new Vector2(20, 20);
        panel.OffsetMax = new Vector2(-20, -20);
        var quarter = SceneObject.CreateUI("Quarter", panel.SceneObject).UiTransform!;
        quarter.AnchorMin = new Vector2(0.5f, 0);
        quarter.AnchorMax = new Vector2(1, 0.5f);
        // With zero offsets the rectangle is exactly the share of the panel that the anchors mark
        // out: its lower right quarter.
        quarter.OffsetMin = quarter.OffsetMax = Vector2.Zero;

        host.Step();
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        // At scale 2 the margins of 20 become 40, so the panel is 1080 - 80 = 1000 wide. The
        // quarter starts halfway across it, at 40 + 500 = 540.
        AssertRect(new Rect(40, 40, 1000, 1840), panel.ScreenRect);
        AssertRect(new Rect(540, 40, 500, 920), quarter.ScreenRect);

        // A window resize is picked up by the next frame's layout.
        host.Renderer.Width = 540;
        // At 540 x 960 the scale drops to 1, so the margins shrink along with the window and the
        // same anchors give a quarter 250 wide.
        host.Renderer.Height = 960;
        host.Step();
        AssertRect(new Rect(20, 20, 500, 920), panel.ScreenRect);
        AssertRect(new Rect(270, 20, 250, 460), quarter.ScreenRect);
    }

    [Fact]
    public void Anchors_changed_during_a_frame_show_in_that_frames_hit_test()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var strip = UiFixture.Stretch(canvas.SceneObject, "Strip");
        strip.AddComponent<Image>();
        var rt = strip.UiTransform!;

        rt.AnchorMin = new Vector2(-1, 0);
        rt.AnchorMax = new Vector2(0, 1);

        // No Step has run since the anchors changed, so the raycast must work with the new layout.
        // The strip now covers x from -540 to 0: the middle of the window is free, and a point
        // left of the window still hits.
        Assert.Empty(EventSystem.Current!.RaycastAll(new Vector2(270, 480)));
        Assert.Single(EventSystem.Current!.RaycastAll(new Vector2(-270, 480)));
    }

    /// <summary>
    /// Compares to two decimals, since scaled cases such as the √2 ones are not exact in floating
    /// point.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
