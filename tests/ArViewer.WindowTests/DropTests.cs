/*
 * These tests start the real program with one file or folder dropped on its window and judge it by
 * what the run leaves behind: the scene dump and the log in its data folder. Box writes a small
 * model whose node name is the mark to look for, Run plays the drop and returns both results, and
 * Walk flattens the dump into nodes with slash-joined paths for PathTo, Find and Names to search.
 * Run asks the shared fixture for a display, so a missing one skips the test there, before the
 * program starts.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using ArViewer.Tests.Gltf;
using SharpGLTF.Schema2;

namespace ArViewer.WindowTests;

/// <summary>Files and project folders dropped on the real program's window (by its input script), read off its scene dump.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DropTests(DisplayFixture display) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees another's models, scripts or
    /// data.
    /// </summary>
    private readonly TempFolder _folder = new();

    [SkippableFact]
    public void A_dropped_glb_opens_in_the_AR_scene_placed_like_a_horizontal_project()
    {
        var glb = Box("Dropped Box", _folder.File("dropped.glb"));

        var (dump, _) = Run([], glb);

        var path = PathTo(dump, "Dropped Box");
        Assert.True(path != null, "the dropped model is not in the scene");
        Assert.Contains("ARparent", path);
        // A missing Browser node or flag gives null, which is not false, so a renamed panel fails
        // here instead of passing unnoticed.
        Assert.True(Find(dump, "Browser")?["active"]?.GetValue<bool>() == false, "the browsing screen still covers the project");
    }

    [SkippableFact]
    public void A_project_folder_opens_as_the_kind_its_record_says()
    {
        Directory.CreateDirectory(_folder.File("lamp"));
        Box("Folder Box", _folder.File("lamp/model.glb"));
        // The record's gltf path does not exist in the folder; only its last part matches the
        // model saved beside it.
        File.WriteAllText(_folder.File("lamp/project.json"), """{"name":"Reading lamp","type":"3d","gltf":"/files/x/model.glb"}""");

        var (dump, log) = Run([], _folder.File("lamp"));

        var path = PathTo(dump, "Folder Box");
        Assert.True(path != null, "the folder's model is not in the scene\n" + log);
        // A 3D project stands in the viewer, not in the room.
        Assert.DoesNotContain("ARparent", path);
        Assert.Contains("Stand", path);
    }

    [SkippableFact]
    public void A_dropped_glb_takes_the_place_of_the_model_in_the_viewer()
    {
        var first = Box("First Box", _folder.File("first.glb"));
        var second = Box("Second Box", _folder.File("second.glb"));

        var (dump, _) = Run(["--open", first], second);

        Assert.NotNull(PathTo(dump, "Second Box"));
        Assert.Null(PathTo(dump, "First Box"));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dropped_broken_file_says_why_in_one_line_and_the_scene_stays_as_it_was(bool viewer)
    {
        var first = Box("First Box", _folder.File("first.glb"));
        // Ten bytes are fewer than the twelve of a GLB header, so no reader can get a model out of
        // them.
        File.WriteAllBytes(_folder.File("broken.glb"), [0x67, 0x6C, 0x54, 0x46, 2, 0, 0, 0, 0xFF]);
        string[] open = viewer ? ["--open", first] : [];

        // The same start without a drop gives the scene to compare with, for the empty start and
        // for the viewer alike.
        var (unchanged, _) = Run(open, drop: null);
        var (dump, log) = Run(open, _folder.File("broken.glb"));

        var line = Assert.Single(log.Split('\n'), l => l.Contains("broken.glb: not readable: "));
        Assert.Contains("ERROR", line);
        var notice = Find(dump, "Notice");
        Assert.True(notice?["active"]?.GetValue<bool>() == true, "no message on screen");
        // The user reads it in the UI's language, Hungarian by default; the log keeps its English line.
        Assert.Contains(Walk(dump), w => w.Path.Contains("Notice", StringComparison.Ordinal)
            && w.Node["text"]?.GetValue<string>() is { } said && said.StartsWith("broken.glb: nem olvasható: ", StringComparison.Ordinal));
        // Names holds paths only, so the notice may change its text and active flag, but its node
        // must be there in both runs.
        Assert.Equal(Names(unchanged), Names(dump));
    }

    public void Dispose() => _folder.Dispose();

    // Runs 150 frames, dropping at frame 30; the scene dump at the end and the log.
    private (JsonNode Dump, string Log) Run(string[] args, string? drop)
    {
        // A test may run the program twice in one folder; the random tag keeps script, dump and
        // data apart.
        string run = Guid.NewGuid().ToString("N")[..8];
        var script = new JsonArray();
        if (drop != null) script.Add(new JsonObject { ["frame"] = 30, ["drop"] = drop });
        File.WriteAllText(_folder.File($"script-{run}.json"), script.ToJsonString());
        var result = DesktopProgram.Run(
            [.. args, "--frames", "150", "--script", _folder.File($"script-{run}.json"), "--dump-scene", _folder.File($"scene-{run}.json"), "--data", _folder.File($"data-{run}")],
            display.Require());
        // Checked before the files are read, so a failed run reports its own output and not a
        // missing file.
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        string log = File.ReadAllText(Path.Combine(_folder.File($"data-{run}"), ArViewer.Desktop.Program.LogFileName));
        return (JsonNode.Parse(File.ReadAllText(_folder.File($"scene-{run}.json")))!, log);
    }

    /// <summary>
    /// The folder of the path must exist already. The path comes back so that the call can stand
    /// where the path is needed.
    /// </summary>
    private static string Box(string nodeName, string path)
    {
        var model = ModelRoot.CreateModel();
        var material = model.CreateMaterial("grey");
        material.InitializePBRMetallicRoughness();
        model.UseScene("Scene").CreateNode(nodeName).Mesh = ModelViewTests.Box(model, material);
        model.SaveGLB(path);
        return path;
    }

    private static IEnumerable<(JsonNode Node, string Path)> Walk(JsonNode dump)
    {
        // The last sibling comes off the stack first: A with children B and C yields A, A/C, A/B.
        // Callers must not rely on document order.
        var pending = new Stack<(JsonNode, string)>();
        foreach (var o in dump["objects"]!.AsArray()) pending.Push((o!, o!["name"]!.GetValue<string>()));
        while (pending.Count > 0)
        {
            var (node, path) = pending.Pop();
            yield return (node, path);
            foreach (var c in node["children"]?.AsArray() ?? []) pending.Push((c!, path + "/" + c!["name"]!.GetValue<string>()));
        }
    }

    /// <summary>
    /// The slash makes the whole name match, and also means that a root object is never found.
    /// </summary>
    private static string? PathTo(JsonNode dump, string name) => Walk(dump).Where(w => w.Path.EndsWith("/" + name, StringComparison.Ordinal)).Select(w => w.Path).FirstOrDefault();

    private static JsonNode? Find(JsonNode dump, string name) => Walk(dump).Where(w => w.Node["name"]?.GetValue<string>() == name).Select(w => w.Node).FirstOrDefault();

    /// <summary>
    /// Sorted so that sibling order does not matter; duplicates stay, so a second copy of a node
    /// shows as a difference.
    /// </summary>
    private static List<string> Names(JsonNode dump) => Walk(dump).Select(w => w.Path).Order(StringComparer.Ordinal).ToList();
}
