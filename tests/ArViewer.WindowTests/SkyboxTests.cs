using System.Numerics;
using ArViewer.Runtime;
using Sky = ArViewer.Desktop.SkyCheckScene;

namespace ArViewer.WindowTests;

/// <summary>
/// The environment as a skybox, turned the way the picture convention says: its centre is −Z, its
/// right quarter +X, its top +Y, and a camera looking down −Z sees +X to its right and +Y above.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SkyboxTests(DisplayFixture display)
{
    private static readonly Color32 Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255), Magenta = new(255, 0, 255), Yellow = new(255, 255, 0);

    [SkippableFact]
    public void A_camera_sees_the_pictures_centre_ahead_its_right_quarter_to_plus_x_and_its_top_overhead()
    {
        string screen = display.Require();
        using var folder = new TempFolder();
        // Marks: centre red, 7° to the right of it magenta, 9° above it yellow; u = 0.75 green; the top rows blue.
        var picture = HdrPicture.Uniform(512, 256, new Vector3(0.2f));
        Mark(picture, new Vector2(0.5f, 0.5f), new Vector3(1, 0, 0));
        Mark(picture, new Vector2(0.52f, 0.5f), new Vector3(1, 0, 1));
        Mark(picture, new Vector2(0.5f, 0.45f), new Vector3(1, 1, 0));
        Mark(picture, new Vector2(0.75f, 0.5f), new Vector3(0, 1, 0));
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < picture.Width; x++) picture[x, y] = new Vector3(0, 0, 1);
        var hdr = folder.File("marks.hdr");
        File.WriteAllBytes(hdr, RgbeReader.Write(picture));
        string[] names = ["ahead.png", "right.png", "up.png"];
        var script = folder.File("script.json");
        File.WriteAllText(script, $$"""[{"frame":30,"screenshot":"{{folder.File(names[0])}}"},{"frame":{{Sky.TurnRight + 30}},"screenshot":"{{folder.File(names[1])}}"},{"frame":{{Sky.TurnUp + 30}},"screenshot":"{{folder.File(names[2])}}"}]""");

        var result = DesktopProgram.Run(
            ["--scene", Sky.Name, "--environment", hdr, "--skybox", "--tone-mapping", "none", "--script", script, "--frames", $"{Sky.TurnUp + 35}",
             "--data", folder.File("data"), "--service", "http://127.0.0.1:9"], screen);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var ahead = Picture.Load(folder.File(names[0]));
        AssertColour(ahead, ahead.Width / 2, ahead.Height / 2, Red, "looking down -Z, the centre");
        // 7° right of ahead on a 36° wide view is about 105 pixels right; 9° up on a 60° tall one about 130 up.
        AssertColour(ahead, ahead.Width / 2 + 105, ahead.Height / 2, Magenta, "to the right of ahead");
        AssertColour(ahead, ahead.Width / 2, ahead.Height / 2 - 130, Yellow, "above ahead");
        var right = Picture.Load(folder.File(names[1]));
        AssertColour(right, right.Width / 2, right.Height / 2, Green, "looking along +X");
        var up = Picture.Load(folder.File(names[2]));
        AssertColour(up, up.Width / 2, up.Height / 2, Blue, "looking up");
    }

    private static void AssertColour(Picture shot, int x, int y, Color32 expected, string what) =>
        Assert.True(Picture.Distance(shot[x, y], expected) <= 8, $"{what}: {shot[x, y]} at ({x}, {y}), expected {expected}");

    private static void Mark(HdrPicture picture, Vector2 uv, Vector3 colour)
    {
        var centre = HdrPicture.Direction(uv.X, uv.Y);
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
                if (Vector3.Dot(HdrPicture.Direction((x + 0.5f) / picture.Width, (y + 0.5f) / picture.Height), centre) > MathF.Cos(0.04f))
                    picture[x, y] = colour;
    }
}
