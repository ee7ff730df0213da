using ArViewer.Desktop;
using RL = Raylib_cs;

namespace ArViewer.WindowTests;

/// <summary>The parts of a 540 × 960 screen the kept UI picture is laid over, checked without a window.</summary>
public sealed class OverlayCoverTests
{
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
