/*
 * Builds glTF files whose nodes form one long chain and checks how the import copes with them:
 * loading, refusal by depth, giving up on time, and progress reporting. Chain writes the file, and
 * the tests then load it through a ModelScene, ImportRun or a bare GltfImporter. Loading runs as a
 * task while a headless host is stepped, so the tests wait by stepping frames and not by blocking.
 * Temporary folders and hosts are disposed when a test ends.
 */
using System.Numerics;
using System.Text;
using ArViewer.App.Model;
using ArViewer.App.Placement;
using ArViewer.Runtime;
using ArViewer.Tests.Model;
using Xunit;

namespace ArViewer.Tests.Gltf;

/// <summary>Node trees as deep as hostile or odd files make them: walked without a call per level, or refused.</summary>
public class GltfDeepTreeTests
{
    /// <summary>
    /// A chain of <paramref name="depth"/> nodes, each 1 mm above its parent; the last is "Tip", a
    /// quad. Written by hand: about 40 bytes a node.
    /// </summary>
    internal static string Chain(string path, int depth, string extras = "")
    {
        // The library makes only the mesh, its accessors and the buffer; the node list it writes
        // is replaced below.
        var model = SharpGLTF.Schema2.ModelRoot.CreateModel();
        model.UseScene("Scene").CreateNode("Tip").Mesh = GltfFiles.Quad(model, "tip");
        var json = GltfFiles.ToJson(model);
        var nodes = new StringBuilder("[");
        // Node i names i + 1 as its only child. Depth 3 gives n0 → n1 → Tip, with Tip at index 2,
        // so the loop stops one short of the depth.
        for (int i = 0; i < depth - 1; i++) nodes.Append($"{{\"name\":\"n{i}\",\"translation\":[0,0.001,0],\"children\":[{i + 1}]}},");
        nodes.Append("{\"name\":\"Tip\",\"translation\":[0,0.001,0],\"mesh\":0}]");
        json["nodes"] = System.Text.Json.Nodes.JsonNode.Parse(nodes.ToString());
        json["scenes"]![0]!["nodes"] = new System.Text.Json.Nodes.JsonArray(0);
        var text = json.ToJsonString();
        // The extras are bare JSON members: the document's closing brace is cut off, they follow a
        // comma, and the brace is put back.
        File.WriteAllText(path, extras.Length == 0 ? text : text[..^1] + "," + extras + "}");
        return path;
    }

    [Fact]
    public void A_chain_thousands_deep_loads_with_its_extras_and_goes_again()
    {
        const int depth = 8_000;
        using var s = new ModelScene();
        var path = Chain(Path.Combine(s.Folder, "chain.gltf"), depth, """ "uRLData":[{"gameObjectName":"Tip","linkURL":"https://example.org/tip"}] """);

        Assert.True(s.LoadAndWait(path, ARType.None).Succeeded, string.Join("\n", s.Log.Where(l => l.Contains("glTF"))));

        var tip = s.Parent.GetComponentInChildren<URLClick>()!;
        Assert.Equal("Tip", tip.Name);
        Assert.Equal("https://example.org/tip", tip.url);
        // The offsets add up to 8,000 × 0.001 = 8; two decimals leave room for the rounding of
        // thousands of float additions.
        Assert.Equal(depth * 0.001f, tip.Transform.Position.Y, 2);
        // The count is the chain's nodes, the parent itself and one object more.
        Assert.Equal(depth + 2, s.Parent.SelfAndDescendants().Count());
        Assert.Single(s.Parent.GetComponentsInChildren<MeshRenderer>());
        s.Parent.SetActive(false);
        Assert.False(tip.SceneObject.ActiveInHierarchy);
        s.Parent.SetActive(true);
        Component.Destroy(s.Loader.glTF!);
        // The imported objects are gone only after a frame has been stepped.
        s.Host.Step();
        Assert.Equal(0, s.Parent.Transform.ChildCount);
    }

    [Fact]
    public void A_tree_deeper_than_the_limit_is_refused_in_one_line_before_parsing()
    {
        using var folder = new Storage.TempFolder();
        // One node over the limit: indices run from 0 to MaxNodeDepth, so the node the message
        // names is the first one too deep.
        var path = Chain(folder.File("deep.gltf"), GltfLimits.MaxNodeDepth + 1);
        using var host = new HeadlessHost();

        var (ok, importer) = ImportRun.Load(host, path);

        Assert.False(ok);
        Assert.Equal($"the node tree is more than {GltfLimits.MaxNodeDepth} levels deep (node {GltfLimits.MaxNodeDepth}); such a file is not shown", importer.Error);
        Assert.Contains(host.LogSink.Texts, l => l.StartsWith("glTF import of") && l.EndsWith("such a file is not shown"));
    }

    [Fact]
    public async Task An_import_over_its_time_limit_is_given_up_while_frames_go_on()
    {
        using var folder = new Storage.TempFolder();
        // A chain near the depth limit takes a few hundred milliseconds to read; the limit is one.
        var path = Chain(folder.File("slow.gltf"), 30_000);
        using var host = new HeadlessHost();
        var importer = new GltfImporter { TimeLimit = TimeSpan.FromMilliseconds(1) };
        var task = importer.LoadAsync(path);
        int frames = 0;
        // The predicate counts its own calls; more than one shows that the host kept stepping
        // while the import was running.
        Assert.True(host.StepUntilReal(() => { frames++; return task.IsCompleted; }, TimeSpan.FromSeconds(30)));

        Assert.False(await task);
        // The limit of one millisecond is printed in whole seconds, hence 0.
        Assert.Equal("the import took longer than 0 s and was given up", importer.Error);
        Assert.True(frames > 1);
        Assert.InRange(importer.Progress, 0f, 0.99f);
    }

    [Fact]
    public void The_viewer_shows_the_import_moving_and_hides_it_when_done()
    {
        using var s = new ModelScene();
        var panel = SceneObject.CreateUI("Progress", null);
        var label = new SceneObject("Text", panel).AddComponent<Label>();
        var progress = panel.AddComponent<ModelLoadProgress>();
        (progress.loader, progress.label, progress.panel) = (s.Loader, label, panel);
        s.Loader.type = ARType.None;
        var load = s.Loader.Load(Chain(Path.Combine(s.Folder, "chain.gltf"), 4_000));

        var seen = new HashSet<string>();
        // Texts are gathered only while the panel is active, so a label set on a hidden panel does
        // not count.
        Assert.True(s.Host.StepUntilReal(() => { if (panel.ActiveSelf) seen.Add(label.Text); return load.IsCompleted; }, TimeSpan.FromSeconds(30)));
        // One more frame after the load has completed lets the progress component hide the panel.
        s.Host.Step();

        Assert.Contains(seen, t => System.Text.RegularExpressions.Regex.IsMatch(t, @"^Modell betöltése… \d+ %$"));
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Progress_runs_from_nothing_to_done()
    {
        using var folder = new Storage.TempFolder();
        var path = Chain(folder.File("chain.gltf"), 3);
        using var host = new HeadlessHost();
        var importer = new GltfImporter();
        Assert.Equal((0f, "waiting"), (importer.Progress, importer.Stage));

        // Here ok is the running task and loaded is the same importer, read again once the task
        // has completed.
        var (ok, loaded) = (importer.LoadAsync(path), importer);
        Assert.True(host.StepUntilReal(() => ok.IsCompleted, TimeSpan.FromSeconds(30)));

        Assert.Equal((1f, "done"), (loaded.Progress, loaded.Stage));
    }
}
