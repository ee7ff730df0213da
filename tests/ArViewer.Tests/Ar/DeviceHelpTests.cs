/*
 * Checks the controls help both as a list and as drawn on screen. The first two tests read the
 * lists of ArDevice without a host, looking for expected key labels and for clashes between keys.
 * The last one draws the help over the placement demo in a headless window and compares rectangles
 * from the last overlay. There the order counts: the language is set before the scene is built,
 * and a step has to follow the F1 press before the overlay is read.
 */
using ArViewer.App;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ar;

public class DeviceHelpTests
{
    /// <summary>
    /// A row passes when some entry's Keys text contains it as a case-sensitive substring, so a
    /// label may be part of a longer one.
    /// </summary>
    [Theory]
    [InlineData("Left button")]
    [InlineData("Ctrl + left button")]
    [InlineData("Wheel")]
    [InlineData("W A S D")]
    [InlineData("Q / E")]
    [InlineData("right-drag")]
    [InlineData("R")]
    [InlineData("Esc")]
    [InlineData("T")]
    [InlineData("F")]
    [InlineData("P")]
    [InlineData("Tab / Shift+Tab")]
    [InlineData("Enter")]
    public void The_help_names_every_control_of_the_window_and_the_app(string keys)
        => Assert.Contains(ArDevice.ControlsIn(Language.English), c => c.Keys.Contains(keys, StringComparison.Ordinal));

    [Fact]
    public void No_key_is_listed_for_two_things_and_the_device_claims_none_of_the_apps_keys()
    {
        // Only one-character labels are compared; combined ones such as "Q / E" are filtered out
        // by their length.
        var single = ArDevice.ControlsIn(Language.English).Select(c => c.Keys).Where(k => k.Length == 1).ToList();
        Assert.Equal(single.Distinct().Count(), single.Count);
        Assert.DoesNotContain(Key.T, ArDevice.DeviceKeys);
        Assert.DoesNotContain(Key.F, ArDevice.DeviceKeys);
        Assert.DoesNotContain(Key.P, ArDevice.DeviceKeys);
        Assert.DoesNotContain(Key.Escape, ArDevice.DeviceKeys);
        Assert.DoesNotContain(Key.Tab, ArDevice.DeviceKeys);
        Assert.DoesNotContain(Key.Enter, ArDevice.DeviceKeys);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(420, 520)]   // a small window: rows shrink, the box still fits
    [InlineData(1000, 700)]  // landscape
    public void The_help_stays_clear_of_the_hint_band_and_the_status_line(int width, int height)
    {
        using var host = new HeadlessHost(width, height);
        // The title "Controls" and the "AR " prefix searched for below are English text.
        host.Engine.Language = Language.English;
        PlacementDemoScene.Build();
        host.Step();
        host.PressKey(Key.F1);
        host.Step();

        var overlay = host.Renderer.LastOverlay.ToList();
        var hint = overlay.Single(c => c.Kind == UiDrawKind.Text && c.Text == PlacementDemoScene.Hint).Area;
        var texts = overlay.Where(c => c.Kind == UiDrawKind.Text).ToList();
        var help = texts.Where(c => ArDevice.Controls.Any(k => k.Action == c.Text)).ToList();
        // Equal counts mean that no row was dropped to make the box fit the small window.
        Assert.Equal(ArDevice.Controls.Count, help.Count);
        var status = texts.Single(c => c.Text!.StartsWith("AR ", StringComparison.Ordinal)).Area;
        // The box is the backdrop drawn just before the help's title.
        int title = overlay.FindIndex(c => c.Kind == UiDrawKind.Text && c.Text == "Controls");
        // Last picks the rectangle nearest before the title in drawing order. Without a title
        // FindIndex gives -1, Take yields nothing and Last throws.
        var box = overlay.Take(title).Last(c => c.Kind == UiDrawKind.Rect);
        foreach (var line in help.Append(box))
        {
            // Screen y is up: the hint band is above every help line, the status line below.
            Assert.True(line.Area.Y + line.Area.Height <= hint.Y, $"'{line.Text ?? "the box"}' reaches into the hint band");
            Assert.True(line.Area.Y >= status.Y + status.Height, $"'{line.Text}' reaches into the status line");
            Assert.True(line.Area.X >= 0 && line.Area.X + line.Area.Width <= width, $"'{line.Text}' leaves the window");
        }
    }
}
