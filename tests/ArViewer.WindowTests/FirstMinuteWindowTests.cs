using System.Text.Json.Nodes;
using ArViewer.Runtime;

namespace ArViewer.WindowTests;

/// <summary>
/// The first minute in the real window, on a fresh data folder: the welcome, a sample opened from
/// the explore list and placed on the floor, a screenshot by key (the saved picture has the model
/// and none of the UI), the share sheet's save, and back to the panels.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class FirstMinuteWindowTests(DisplayFixture display) : IDisposable
{
    private readonly TempFolder _folder = new();

    // Window pixels, top left: the welcome's start button, the "Horizontális" chip, the first
    // listed item, the floor, the share sheet's save, the project view's close button.
    private static readonly (float X, float Y) Start = (155, 668), Chip = (218, 160), FirstItem = (270, 254), Floor = (270, 800),
        Save = (143, 740), Close = (492, 52);

    // Scene paths: a project listed on the explore panel, the armchair loaded (hidden until
    // placed), a plane found by the device.
    private const string ExploreItem = "UI/Main/Browser/Panels/Strip/Felfedezés/List/Content/Item",
        Model = "GLTF/ARparent/Armchair", AnyPlane = "AR Origin/Trackables/*";

    // The project view's screenshot button, where its teal face shows while the UI is up.
    private static readonly Rect ShotButton = new(462, 194, 60, 60);

    [SkippableFact]
    public void A_sample_is_placed_shot_without_the_UI_and_saved_to_Pictures()
    {
        // The taps on the list and on the floor wait for the downloads they need: the explore
        // list, then the model; the floor is tapped once a plane has been found and has grown a while.
        var steps = new JsonArray
        {
            Tap(40, Start), Up(42),
            Until(60, ExploreItem), Tap(140, Chip), Up(142), Tap(150, FirstItem), Up(152),
            Until(160, Model), Until(161, AnyPlane), Tap(330, Floor), Up(332),
            Shot(420, "placed.png"),
            Key(430, "P"),
            Shot(445, "sheet.png"),
            Tap(450, Save), Up(452),
            Key(460, "Escape"),
            Tap(480, Close), Up(482),
            Shot(500, "closed.png"),
        };
        File.WriteAllText(_folder.File("script.json"), steps.ToJsonString());
        var result = DesktopProgram.Run(
            ["--frames", "505", "--script", _folder.File("script.json"), "--data", _folder.File("data")], display.Require(),
            environment: new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = _folder.File("Pictures") });
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");

        var placed = Picture.Load(_folder.File("placed.png"));
        var shot = Picture.Load(_folder.File("data/cache/ARImage.png"));
        int Teal(Picture p) => p.Pixels(ShotButton).Count(c => c.R < 60 && c.G > 110 && c.B > 120);
        // The armchair's fabric, red to pink under its own lights; the wood around it is far less saturated.
        int Red(Picture p) => p.Pixels(new Rect(120, 300, 300, 400)).Count(c => c.R > c.G + 90 && c.R > c.B + 80);
        Assert.True(Teal(placed) > 2000, "the screenshot button is not on screen");
        Assert.Equal(0, Teal(shot));
        Assert.True(Red(shot) > 5000, "the armchair is not in the saved picture");

        var saved = Assert.Single(Directory.GetFiles(_folder.File("Pictures"), "ArViewer-*.png"));
        Assert.Equal(File.ReadAllBytes(_folder.File("data/cache/ARImage.png")), File.ReadAllBytes(saved));
        Assert.True(File.Exists(_folder.File("data/projects.txt")), "closing did not save the catalogue");
    }

    private static JsonObject Tap(int frame, (float X, float Y) at) => new() { ["frame"] = frame, ["finger"] = new JsonArray(at.X, at.Y) };

    private static JsonObject Up(int frame) => new() { ["frame"] = frame, ["up"] = true };

    private static JsonObject Until(int frame, string path) => new() { ["frame"] = frame, ["until"] = path };

    private static JsonObject Key(int frame, string key) => new() { ["frame"] = frame, ["key"] = key };

    private JsonObject Shot(int frame, string name) => new() { ["frame"] = frame, ["screenshot"] = _folder.File(name) };

    public void Dispose() => _folder.Dispose();
}
