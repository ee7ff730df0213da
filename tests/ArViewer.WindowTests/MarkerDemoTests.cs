using System.Text.Json.Nodes;

namespace ArViewer.WindowTests;

/// <summary>
/// The marker demos in the real renderer: with the embedded service, the device walks towards the
/// desk lamp's print on the table and the lamp's model comes to stand on it; in the number demo it
/// walks up to the two prints, and "1", "2" and their sum "3" stand between them.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class MarkerDemoTests(DisplayFixture display) : IDisposable
{
    private readonly TempFolder _folder = new();

    // Where the default room's lamp marker lies printed on the table.
    private static readonly float[] LampPrint = [0.35f, 0.752f, -0.4f];

    [SkippableFact]
    public void Walking_up_to_the_lamp_print_shows_the_lamp_model_standing_on_it()
    {
        var steps = new JsonArray();
        // Turned a little right, then up to the table: within about a metre, so the print seen from
        // above its edge is large enough on screen although foreshortened.
        for (int frame = 10; frame < 18; frame++) steps.Add(new JsonObject { ["frame"] = frame, ["key"] = "Right" });
        for (int frame = 18; frame < 68; frame++) steps.Add(new JsonObject { ["frame"] = frame, ["key"] = "W" });
        File.WriteAllText(_folder.File("script.json"), steps.ToJsonString());

        var result = DesktopProgram.Run(
            ["--scene", "marker-demo", "--frames", "300", "--script", _folder.File("script.json"),
             "--screenshot", _folder.File("end.png"), "--dump-scene", _folder.File("scene.json"), "--data", _folder.File("data")],
            display.Require());
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");

        var objects = JsonNode.Parse(File.ReadAllText(_folder.File("scene.json")))!["objects"]!.AsArray();
        var loader = Find(objects, "GLTF")!;
        var position = loader["position"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        for (int axis = 0; axis < 3; axis++) Assert.Equal(LampPrint[axis], position[axis], 0.01f);
        var children = loader["children"]!.AsArray();
        Assert.Equal(2, children.Count);
        Assert.Equal("DeskLamp", children[1]!["name"]!.GetValue<string>());
        Assert.True(children[1]!["active"]!.GetValue<bool>());
        var log = File.ReadAllText(_folder.File("data/arviewer.log"));
        Assert.Contains("Tracking   103", log);
        Assert.Single(log.Split('\n'), l => l.EndsWith(" Begin", StringComparison.Ordinal));
        Assert.True(File.Exists(_folder.File("end.png")));
    }

    [SkippableFact]
    public void Walking_up_to_the_two_number_prints_shows_one_two_and_their_sum_between_them()
    {
        var steps = new JsonArray();
        void Hold(string key, int from, int to)
        {
            for (int frame = from; frame < to; frame++) steps.Add(new JsonObject { ["frame"] = frame, ["key"] = key });
        }
        // Up to the table's edge and looking down on them, so both 12 cm prints, foreshortened, are large enough on screen.
        Hold("W", 10, 75);
        Hold("A", 75, 85);
        Hold("Down", 85, 112);
        File.WriteAllText(_folder.File("script.json"), steps.ToJsonString());

        var result = DesktopProgram.Run(
            ["--scene", "number-demo", "--frames", "150", "--script", _folder.File("script.json"),
             "--dump-scene", _folder.File("scene.json"), "--data", _folder.File("data")],
            display.Require());
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");

        var objects = JsonNode.Parse(File.ReadAllText(_folder.File("scene.json")))!["objects"]!.AsArray();
        float[] At(JsonNode o) => o["position"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        var one = Find(objects, "One")!;
        var two = Find(objects, "Two")!;
        var sum = Find(objects, "Sum")!;
        Assert.True(Find(objects, "Number 1")!["active"]!.GetValue<bool>());
        Assert.True(Find(objects, "Number 2")!["active"]!.GetValue<bool>());
        Assert.True(sum["active"]!.GetValue<bool>());
        for (int axis = 0; axis < 3; axis++) Assert.Equal((At(one)[axis] + At(two)[axis]) / 2, At(sum)[axis], 0.002f);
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
