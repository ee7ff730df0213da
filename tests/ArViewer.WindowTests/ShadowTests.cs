using System.Numerics;
using System.Text.Json.Nodes;
using ArViewer.Runtime;
using ArViewer.Tests.Gltf;
using SharpGLTF.Schema2;

namespace ArViewer.WindowTests;

/// <summary>
/// Shadows in the real renderer: a cube placed on the room's floor lays the window light's shadow
/// on the floor's picture beside it, at either quality, and the log says which quality was chosen
/// and why; a model opened in the viewer stands on a soft ground shadow.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ShadowTests(DisplayFixture display) : IDisposable
{
    private readonly TempFolder _folder = new();

    // The placement test's tap: on the floor in front of the table.
    private static readonly (float X, float Y) Tap = (270, 800);

    private (Picture Early, Picture Placed, string Log) PlaceCube(string name, params string[] options)
    {
        var script = new JsonArray
        {
            new JsonObject { ["frame"] = 20, ["screenshot"] = _folder.File(name + "-early.png") },
            new JsonObject { ["frame"] = 150, ["finger"] = new JsonArray(Tap.X, Tap.Y) },
            new JsonObject { ["frame"] = 152, ["up"] = true },
        };
        File.WriteAllText(_folder.File(name + ".json"), script.ToJsonString());
        var data = _folder.File("data-" + name);
        var result = DesktopProgram.Run(
            ["--scene", "placement-demo", "--frames", "200", "--script", _folder.File(name + ".json"), "--screenshot", _folder.File(name + ".png"), "--data", data, .. options],
            display.Require());
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        return (Picture.Load(_folder.File(name + "-early.png")), Picture.Load(_folder.File(name + ".png")), File.ReadAllText(Path.Combine(data, ArViewer.Desktop.Program.LogFileName)));
    }

    // The cube's faces on screen (orange-red, lit, as the placement test finds them): the rows and
    // columns near the tap that hold a run of them.
    private static Rect CubeOn(Picture p)
    {
        static bool Cube(Color32 c) => c.R > 150 && c.G < 120 && c.B < 90 && c.R > c.G + 60;
        int x0 = (int)Tap.X - 150, y0 = (int)Tap.Y - 220;
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
        for (int y = y0; y < y0 + 300; y++)
            if (Enumerable.Range(x0, 300).Count(x => Cube(p[x, y])) > 20) (top, bottom) = (Math.Min(top, y), Math.Max(bottom, y));
        for (int x = x0; x < x0 + 300; x++)
            if (Enumerable.Range(y0, 300).Count(y => Cube(p[x, y])) > 20) (left, right) = (Math.Min(left, x), Math.Max(right, x));
        Assert.True(right > left + 40 && bottom > top + 40, "no cube on the screen");
        return new Rect(left, top, right - left, bottom - top);
    }

    private static double Luma(Picture p, Rect area) => p.Pixels(area).Average(c => 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B);

    [SkippableTheory]
    [InlineData("low")]
    [InlineData("high")]
    public void A_placed_cube_shadows_the_floor_beside_it_darker_than_the_floor_a_cube_away(string quality)
    {
        var (early, placed, _) = PlaceCube(quality, "--quality", quality);

        // The window light comes from the right and in front: the shadow lies along the cube's left side.
        var cube = CubeOn(placed);
        var beside = new Rect((int)cube.X - 22, (int)(cube.Y + cube.Height * 0.35f), 16, (int)(cube.Height * 0.4f));
        var away = beside with { X = beside.X - cube.Width };
        double shadow = Luma(placed, beside), floor = Luma(placed, away), bare = Luma(early, beside);
        Assert.True(shadow < 0.7 * floor, $"beside the cube {shadow:F0}, the floor a cube away {floor:F0}: no shadow");
        Assert.True(shadow < 0.7 * bare, $"beside the cube {shadow:F0}, the same floor before the cube stood there {bare:F0}: no shadow");
        Assert.True(Math.Abs(Luma(early, away) - floor) < 8, "the floor a cube away changed when the cube was placed");
    }

    [SkippableFact]
    public void The_log_says_the_quality_chosen_and_why_and_quality_high_takes_the_full_path()
    {
        var (_, chosen, log) = PlaceCube("chosen");
        var (_, high, highLog) = PlaceCube("forced", "--quality", "high");

        var line = Assert.Single(log.Split('\n'), l => l.Contains("Render quality", StringComparison.Ordinal));
        Assert.Matches(@"Render quality low: the renderer is a software one \((llvmpipe|softpipe|swrast)\); --quality high for the full path$", line.TrimEnd());
        var forced = Assert.Single(highLog.Split('\n'), l => l.Contains("Render quality", StringComparison.Ordinal));
        Assert.EndsWith("Render quality high: asked for (--quality high)", forced.TrimEnd());

        // The full path's finer map and wider look-up draw the shadow's edge otherwise; the rest of the picture is the same.
        var cube = CubeOn(high);
        var around = new Rect((int)cube.X - cube.Width, (int)cube.Y, cube.Width * 3, cube.Height * 1.3f);
        int differ = chosen.Pixels(around).Zip(high.Pixels(around), Picture.Distance).Count(d => d > 6);
        Assert.True(differ > 50, $"only {differ} pixels of the shadow differ between low and high quality");
        double mean = chosen.All.Zip(high.All, Picture.Distance).Average();
        Assert.True(mean < 2, $"the pictures differ by {mean:F2} a pixel on average");
    }

    [SkippableFact]
    public void A_model_opened_in_the_viewer_stands_on_a_soft_ground_shadow()
    {
        string shown = display.Require();
        var model = ModelRoot.CreateModel();
        var material = model.CreateMaterial("orange");
        material.InitializePBRMetallicRoughness();
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = new Vector4(1, 0.5f, 0, 1);
        model.UseScene("Scene").CreateNode("Box").Mesh = ModelViewTests.Box(model, material);
        var path = GltfFiles.Write(model, _folder.File("box.gltf"));
        var background = new Color32(0x33, 0x66, 0xCC);
        var png = _folder.File("viewer.png");

        var result = DesktopProgram.Run(["--open", path, "--camera-orbit", "0deg 55deg 4m", "--background", "#3366CC", "--no-ui", "--size", "320x240",
            "--frames", "60", "--screenshot", png, "--data", _folder.File("data-viewer"), "--service", "http://127.0.0.1:9"], shown);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var shot = Picture.Load(png);

        // The box's lowest pixel in the middle column; the ground just in front of it is darker than
        // the background, darkest nearest the box, and the background far from the box is untouched.
        int x = shot.Width / 2, bottom = -1;
        for (int y = 0; y < shot.Height; y++)
            if (Picture.Distance(shot[x, y], background) > 60 && shot[x, y].R > 150) bottom = y;
        Assert.True(bottom > shot.Height / 2, "no box in the middle of the view");
        double Dark(int from, int rows) => shot.Pixels(new Rect(x - 10, bottom + from, 20, rows)).Average(c => Luma(background) - Luma(c));
        double near = Dark(2, 4), further = Dark(14, 4);
        Assert.True(near > 8, $"the ground in front of the box is only {near:F1} darker than the background");
        Assert.True(near > further, $"the shadow is not softer away from the box ({near:F1} near, {further:F1} further)");
        Assert.Equal(background, shot[4, 4]);
        Assert.Equal(background, shot[shot.Width - 5, shot.Height - 5]);
    }

    private static double Luma(Color32 c) => 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;

    public void Dispose() => _folder.Dispose();
}
