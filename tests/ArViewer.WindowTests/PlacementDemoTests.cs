using System.Text.Json;
using System.Text.Json.Nodes;
using ArViewer.Runtime;

namespace ArViewer.WindowTests;

/// <summary>
/// The simulated room in the real renderer: planes show after the device has looked at the floor
/// for a while, and a scripted tap and drag put the cube on the floor.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class PlacementDemoTests(DisplayFixture display) : IDisposable
{
    private readonly TempFolder _folder = new();

    // The tap lands on the floor in front of the table; the drag ends to the right of it.
    private static readonly (float X, float Y) Tap = (270, 800), DragEnd = (350, 760);

    private string RunScripted()
    {
        var steps = new JsonArray
        {
            Step(20, ("screenshot", _folder.File("early.png"))),
            Step(140, ("screenshot", _folder.File("planes.png"))),
            Step(150, ("finger", new JsonArray(Tap.X, Tap.Y))),
        };
        for (int i = 1; i <= 20; i++)
            steps.Add(Step(151 + i, ("finger", new JsonArray(Tap.X + (DragEnd.X - Tap.X) * i / 20, Tap.Y + (DragEnd.Y - Tap.Y) * i / 20))));
        steps.Add(Step(175, ("up", true)));
        steps.Add(Step(200, ("screenshot", _folder.File("placed.png"))));
        File.WriteAllText(_folder.File("script.json"), steps.ToJsonString());

        var result = DesktopProgram.Run(
            ["--scene", "placement-demo", "--frames", "200", "--script", _folder.File("script.json"),
             "--dump-scene", _folder.File("scene.json"), "--data", _folder.File("data")],
            display.Require());
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        return _folder.File("scene.json");
    }

    private static JsonObject Step(int frame, (string Key, JsonNode? Value) what) => new() { ["frame"] = frame, [what.Key] = what.Value };

    [SkippableFact]
    public void Planes_show_on_the_floor_and_a_tapped_cube_stands_where_the_drag_ended()
    {
        var dump = RunScripted();
        var early = Picture.Load(_folder.File("early.png"));
        var planes = Picture.Load(_folder.File("planes.png"));
        var placed = Picture.Load(_folder.File("placed.png"));

        // A floor patch left of the table: wood before detection, tinted by the translucent plane
        // after it, wood again once placement hides the planes.
        var floor = new Rect(20, 860, 120, 60);
        var (woodR, woodB) = Mean(early, floor);
        var (tintR, tintB) = Mean(planes, floor);
        var (againR, againB) = Mean(placed, floor);
        Assert.True(woodR > woodB + 40, $"the floor is not wood-coloured before detection (r {woodR}, b {woodB})");
        Assert.True(tintB - tintR > woodB - woodR + 30, $"no plane over the floor (r {tintR}, b {tintB})");
        Assert.True(Math.Abs(againR - woodR) < 12 && Math.Abs(againB - woodB) < 12, "planes still show after placement");

        // The cube's faces (orange-red, lit) just above where the drag ended; none at the tap.
        int CubePixels(Picture p, float x, float y) =>
            p.Pixels(new Rect(x - 40, y - 90, 80, 80)).Count(c => c.R > 150 && c.G < 120 && c.B < 90 && c.R > c.G + 60);
        Assert.True(CubePixels(placed, DragEnd.X, DragEnd.Y) > 1500, "the cube is not where the drag ended");
        Assert.Equal(0, CubePixels(planes, DragEnd.X, DragEnd.Y));

        // In the scene, it stands on the floor.
        var parent = Find(JsonNode.Parse(File.ReadAllText(dump))!["objects"]!.AsArray(), "ARparent")!;
        Assert.True(parent["active"]!.GetValue<bool>());
        Assert.Equal(0, parent["position"]![1]!.GetValue<float>(), 3);
    }

    private static (double R, double B) Mean(Picture p, Rect area)
    {
        var px = p.Pixels(area).ToList();
        return (px.Average(c => c.R), px.Average(c => c.B));
    }

    private static JsonNode? Find(JsonArray objects, string name)
    {
        foreach (var o in objects)
        {
            if (o!["name"]!.GetValue<string>() == name) return o;
            if (o["children"] is JsonArray children && Find(children, name) is { } found) return found;
        }
        return null;
    }

    public void Dispose() => _folder.Dispose();
}
