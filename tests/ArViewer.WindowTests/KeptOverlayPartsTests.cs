using ArViewer.Desktop;
using ArViewer.Runtime;
using RL = Raylib_cs;

namespace ArViewer.WindowTests;

/// <summary>
/// The kept UI picture's bookkeeping, checked without a window: which overlay draws it again, and
/// the parts of a 540 × 960 screen it is laid over.
/// </summary>
public sealed class KeptOverlayPartsTests
{
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("a pressed button's colour", false)]
    [InlineData("a label's text", false)]
    [InlineData("a panel moved", false)]
    [InlineData("one more piece", false)]
    [InlineData("the picture's pixels changed", false)]
    [InlineData("the picture went up", false)]
    [InlineData("the screen's size", false)]
    public void Only_the_same_overlay_showing_the_same_pictures_keeps_the_picture(string change, bool kept)
    {
        var picture = new Texture2D(4, 4);
        var up = new HashSet<Texture>();
        // The GPU copies: a picture is up once it is in the set, at the version it has then.
        var overlay = new OverlayPicture(t => up.Contains(t) ? (7u, t.Version) : (0u, 0));
        var list = new UiDrawList();
        list.Add(new UiDrawCommand(UiDrawKind.Rect, new Rect(0, 0, 540, 100), new Color(0.1f, 0.1f, 0.1f, 0.8f)));
        list.Add(new UiDrawCommand(UiDrawKind.Texture, new Rect(10, 10, 64, 64), new Color(1, 1, 1), picture));
        list.Add(new UiDrawCommand(UiDrawKind.Text, new Rect(80, 10, 200, 64), new Color(1, 1, 1), Text: "Start", FontSize: 20));
        if (change != "the picture went up") up.Add(picture);
        Assert.False(overlay.Note(list, 540, 960));
        Assert.True(overlay.Changed);

        int width = 540;
        var c = list.Commands;
        switch (change)
        {
            case "a pressed button's colour": c[0] = c[0] with { Color = new Color(0.05f, 0.05f, 0.05f, 0.8f) }; break;
            case "a label's text": c[2] = c[2] with { Text = "Stop" }; break;
            case "a panel moved": c[0] = c[0] with { Area = new Rect(0, 1, 540, 100) }; break;
            case "one more piece": list.Add(c[0]); break;
            case "the picture's pixels changed": picture.SetPixel32(0, 0, new Color32(255, 0, 0)); picture.Apply(); break;
            case "the picture went up": up.Add(picture); break;
            case "the screen's size": width = 600; break;
        }
        Assert.Equal(kept, overlay.Note(list, width, 960));
        Assert.Equal(!kept, overlay.Changed);
        // The frame after shows the same: nothing to draw again.
        Assert.True(overlay.Note(list, width, 960));
        Assert.False(overlay.Changed);
    }

    public static TheoryData<string, (float X, float Y, float W, float H, bool Clipped)[], (float X, float Y, float W, float H)[]> Cases => new()
    {
        // Bars at the top and the bottom: two pieces, not the screen between them.
        { "bars", [(0, 0, 540, 24, false), (12, 896, 516, 52, false)], [(0, 0, 540, 32), (12, 896, 516, 64)] },
        // The dimming over the whole screen: all of it, in one piece.
        { "dimming", [(0, 0, 540, 960, false), (28, 240, 484, 480, false)], [(0, 0, 540, 960)] },
        // A list's rows cut by its clip (40..200 down, 10..530 across): only what shows.
        { "clipped", [(10, 0, 520, 100, true), (10, 180, 520, 100, true)], [(10, 32, 520, 80), (10, 176, 520, 32)] },
        // Off the screen: nothing; over its edge: the part on it.
        { "off", [(-100, -50, 50, 40, false), (500, 950, 100, 40, false)], [(500, 944, 40, 16)] },
        // Rows of very different widths, one under the other, stay apart.
        { "widths", [(0, 0, 540, 16, false), (200, 16, 40, 16, false)], [(0, 0, 540, 16), (200, 16, 40, 16)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_cover_gathers_the_bands_drawn_on_into_few_rectangles(string name, (float X, float Y, float W, float H, bool Clipped)[] pieces, (float X, float Y, float W, float H)[] expected)
    {
        var cover = new OverlayCover();
        cover.Clear(540, 960);
        var clip = new RL.Rectangle(10, 40, 520, 160);
        foreach (var p in pieces) cover.Add(new RL.Rectangle(p.X, p.Y, p.W, p.H), p.Clipped ? clip : null);
        cover.Gather();
        Assert.True(expected.SequenceEqual(cover.Runs.Select(r => (r.X, r.Y, r.Width, r.Height))),
            $"{name}: {string.Join(", ", cover.Runs.Select(r => $"({r.X}, {r.Y}, {r.Width}, {r.Height})"))}");
    }
}
