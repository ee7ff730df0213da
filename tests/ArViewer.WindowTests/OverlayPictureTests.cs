using System.Text.Json.Nodes;
using ArViewer.Runtime;

namespace ArViewer.WindowTests;

/// <summary>
/// On Xvfb's CPU rasteriser the UI is kept as a picture and drawn again only when it changes. The
/// AR scene's UI (the welcome pop-up over the catalogue's panels) looks as it does drawn every
/// frame, and a pressed button, the pop-up closing and the torch's button lighting up show in the
/// same frames as on the full path.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class OverlayPictureTests(DisplayFixture display) : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // The pop-up's "do not show again" button (window pixels from the top left) and the torch's button.
    private static readonly Rect Dismiss = new(278, 636, 214, 64), Torch = new(188, 858, 164, 68), PopUp = new(28, 240, 484, 480);

    // Frames: the pop-up standing, a finger on its button, the finger lifted, the frame after, the torch's key, the frame after.
    private static readonly (int Frame, string Name)[] Shots =
        [(200, "steady"), (201, "pressed"), (203, "lifted"), (204, "closed"), (206, "torch"), (207, "after")];

    private (Dictionary<string, Picture> Shots, string Log) Run(string name, string kept)
    {
        var steps = new JsonArray
        {
            Step(201, ("finger", new JsonArray(Dismiss.X + Dismiss.Width / 2, Dismiss.Y + Dismiss.Height / 2))),
            Step(203, ("up", true)),
            Step(206, ("key", "T")),
        };
        foreach (var (frame, shot) in Shots) steps.Add(Step(frame, ("screenshot", _folder.File($"{name}-{shot}.png"))));
        File.WriteAllText(_folder.File(name + ".json"), steps.ToJsonString());
        var data = _folder.File("data-" + name);
        var result = DesktopProgram.Run(["--scene", "ar", "--frames", "210", "--script", _folder.File(name + ".json"), "--data", data],
            display.Require(), environment: new Dictionary<string, string> { ["ARVIEWER_UI_PICTURE"] = kept });
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var shots = Shots.ToDictionary(s => s.Name, s => Picture.Load(_folder.File($"{name}-{s.Name}.png")));
        return (shots, File.ReadAllText(Path.Combine(data, ArViewer.Desktop.Program.LogFileName)));
    }

    private static JsonObject Step(int frame, (string Key, JsonNode? Value) what) => new() { ["frame"] = frame, [what.Key] = what.Value };

    [SkippableFact]
    public void The_kept_ui_looks_as_the_ui_drawn_every_frame_and_shows_each_change_in_its_own_frame()
    {
        var (kept, keptLog) = Run("kept", "1");
        var (full, fullLog) = Run("full", "0");
        Assert.Contains("the UI drawn again only when it changes", keptLog);
        Assert.DoesNotContain("the UI drawn again", fullLog);

        // The frames show what the test means them to: each is a change on the full path, the
        // pressed button's a slight darkening of its face.
        Assert.True(Differing(full["steady"], full["pressed"], Dismiss, 4) > 5000, "pressing the button changed nothing on it");
        Assert.True(Differing(full["pressed"], full["lifted"], PopUp, 24) > 50000, "the pop-up did not close as the finger lifted");
        Assert.True(Differing(full["closed"], full["torch"], Torch, 24) > 5000, "the torch's key changed nothing on its button");

        // The kept picture's colours are rounded once more: a level at most, but where the room
        // (which moves a little from run to run, more on a busy machine) shows at the top and in
        // the status line: under 1 % of the screen, where a stale picture is off by some 14,000.
        foreach (var (_, shot) in Shots)
        {
            var screen = new Rect(0, 0, full[shot].Width, full[shot].Height);
            int off = Differing(kept[shot], full[shot], screen, 2);
            Assert.True(off < 5000, $"{shot}: {off} pixels of the kept UI differ from the full path's by more than 2");
            Assert.True(Differing(kept[shot], full[shot], Dismiss, 2) == 0, $"{shot}: the pop-up's button differs from the full path's");
            Assert.True(Differing(kept[shot], full[shot], Torch, 2) == 0, $"{shot}: the torch's button differs from the full path's");
        }
    }

    private static int Differing(Picture a, Picture b, Rect area, int by) => a.Pixels(area).Zip(b.Pixels(area), Picture.Distance).Count(d => d > by);
}
