using System.Text.Json;
using ArViewer.App;
using ArViewer.Desktop;
using ArViewer.Runtime;

namespace ArViewer.WindowTests;

/// <summary>The demo scene drawn by the real renderer: the lit cube, the button and the title are on screen.</summary>
[Collection(DisplayCollection.Name)]
public sealed class PlatformDemoTests(DisplayFixture display, PlatformDemoRun run) : IClassFixture<PlatformDemoRun>
{
    private const int Width = 540, Height = 960;

    private Picture Shot()
    {
        var result = run.Get(display.Require());
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var picture = Picture.Load(run.Screenshot);
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        return picture;
    }

    [SkippableFact]
    public void The_cube_is_lit_and_textured()
    {
        var shot = Shot();
        // Between the title and the button, where the cube turns.
        var region = new Rect(0, 150, Width, 600);
        var cube = shot.Pixels(region).Where(IsOrange).ToList();
        Assert.True(cube.Count > 20_000, $"only {cube.Count} pixels of the cube's colour");
        // Shaded, not one flat colour: unlit, the checker's dark cells are 2/3 of its light ones
        // everywhere; lit, the faces turned from the lights are much darker than those facing them.
        var red = cube.Select(p => (int)p.R).Order().ToArray();
        float dark = red[red.Length * 5 / 100], bright = red[red.Length * 95 / 100];
        Assert.True(dark / bright < 0.55f, $"the cube's brightness spans only {dark}..{bright}");
        var background = Picture.Bytes(PlatformDemoScene.Background);
        Assert.Contains(shot.Pixels(region), p => Picture.Distance(p, background) <= 2);
    }

    [SkippableFact]
    public void The_button_is_drawn_in_its_rectangle()
    {
        var shot = Shot();
        var button = PlatformDemoScene.ButtonRect;
        var colour = Picture.Bytes(PlatformDemoScene.ButtonColor);
        // A patch inside the button, left of its label, and one just outside it.
        var inside = shot.Pixels(new Rect(button.X + 6, button.Y + 6, 24, button.Height - 12)).ToList();
        Assert.All(inside, p => Assert.True(Picture.Distance(p, colour) <= 3, $"{p} is not the button's colour {colour}"));
        var outside = shot.Pixels(new Rect(button.X - 12, button.Y + 6, 6, button.Height - 12)).ToList();
        Assert.DoesNotContain(outside, p => Picture.Distance(p, colour) <= 3);
        // Its label: light pixels in the middle of the button.
        var label = shot.Pixels(new Rect(button.X + 40, button.Y + 8, button.Width - 80, button.Height - 16));
        Assert.True(label.Count(p => p.R > 200 && p.G > 200 && p.B > 200) > 100, "the button's label is not drawn");
    }

    [SkippableFact]
    public void The_title_is_drawn_with_accents_from_the_TrueType_font()
    {
        var shot = Shot();
        var background = Picture.Bytes(PlatformDemoScene.Background);
        var title = PlatformDemoScene.TitleRect;
        int ink = shot.Pixels(title).Count(p => Picture.Distance(p, background) > 60);
        Assert.True(ink > 400, $"only {ink} pixels of text in the title's rectangle");
        // Text is centred: ink on both halves, none at the far ends of the rectangle.
        int left = shot.Pixels(title with { Width = title.Width / 2 }).Count(p => Picture.Distance(p, background) > 60);
        Assert.InRange(left, ink / 4, ink * 3 / 4);
        Assert.DoesNotContain(shot.Pixels(title with { Width = 40 }), p => Picture.Distance(p, background) > 60);

        var log = File.ReadAllText(run.LogFile);
        Assert.DoesNotContain(FontSet.FallbackLogLine, log);
        Assert.Matches(@"Font: \S+\.ttf at ", log);
    }

    [SkippableFact]
    public void The_scene_dump_has_the_demo_objects()
    {
        Shot();
        using var doc = JsonDocument.Parse(File.ReadAllText(run.Dump));
        var root = doc.RootElement;
        Assert.Equal("platform-demo", root.GetProperty("scene").GetString());
        Assert.Equal(60, root.GetProperty("frame").GetInt32());
        var objects = root.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("name").GetString()!);

        string[] Components(string name) => objects[name].GetProperty("components").EnumerateArray().Select(c => c.GetString()!).ToArray();
        Assert.Equal(["Camera"], Components("Main Camera"));
        Assert.Equal(["Light"], Components("Sun"));
        Assert.Equal(["Light"], Components("Lamp"));
        Assert.Equal(["MeshRenderer", "Spinner"], Components("Cube"));
        Assert.Equal(["Canvas", "BackToMenu"], Components("Canvas"));
        Assert.All(objects.Values, o => Assert.True(o.GetProperty("active").GetBoolean()));

        // The overlay's hierarchy, children in order.
        var ui = objects["Canvas"].GetProperty("children").EnumerateArray().ToArray();
        Assert.Equal(["Title", "Button"], ui.Select(o => o.GetProperty("name").GetString()));
        Assert.Equal(["Label"], ui[0].GetProperty("components").EnumerateArray().Select(c => c.GetString()));
        Assert.Equal(["Image", "ClickCounter", "Button"], ui[1].GetProperty("components").EnumerateArray().Select(c => c.GetString()));
        Assert.Equal("Text", Assert.Single(ui[1].GetProperty("children").EnumerateArray()).GetProperty("name").GetString());

        var cube = objects["Cube"];
        Assert.Equal([0.0, 0.0, 0.0], cube.GetProperty("position").EnumerateArray().Select(v => v.GetDouble()));
        var min = cube.GetProperty("bounds").GetProperty("min").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        var max = cube.GetProperty("bounds").GetProperty("max").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        // A unit cube turned about two axes: its world box is wider than 1 and at most √3 across.
        for (int axis = 0; axis < 3; axis++) Assert.InRange(max[axis] - min[axis], 1.0, Math.Sqrt(3) + 1e-3);
        Assert.False(objects["Main Camera"].TryGetProperty("bounds", out _));
    }

    private static bool IsOrange(Color32 p) => p.R > 50 && p.R > p.G * 1.3 && p.G > p.B * 1.5;
}
