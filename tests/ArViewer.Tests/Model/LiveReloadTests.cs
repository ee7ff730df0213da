/*
 * Rewrites glTF files on disk under a running viewer and checks which version is shown, how many
 * reloads are counted and what the user is told. Most tests share one path: WatchedViewer starts
 * with a first version, the test writes a file, then StepUntil steps the host until the expected
 * state appears, because changes are found by polling. The placed-model test skips the watcher and
 * calls the loader's Reload directly in a ModelScene. Counters and clock values have to be taken
 * before the write or wait they are compared with.
 */
using System.Numerics;
using ArViewer.App.Model;
using ArViewer.Runtime;
using ArViewer.Tests.Gltf;
using Xunit;
using static ArViewer.Tests.Model.WatchedViewer;

namespace ArViewer.Tests.Model;

/// <summary>The model viewer with live reload: the file an author keeps exporting, and the files it names.</summary>
public sealed class LiveReloadTests
{
    [Fact]
    public void A_file_rewritten_three_times_shows_the_good_versions_and_nothing_in_between_and_the_camera_stays()
    {
        using var v = new WatchedViewer(Version("Original", size: 1));
        // The user has turned the model and zoomed in.
        v.ModelParent.Transform.EulerAngles = new Vector3(0, 30, 0);
        v.Camera.FieldOfView = 45;
        // Pose and turn are recorded only after these steps, so the viewer's own response to the
        // new turn and zoom is already in them and a later difference points to the reload.
        v.Host.Step(2);
        var pose = (v.Camera.Transform.Position, v.Camera.Transform.Rotation);
        var turn = v.ModelParent.Transform.Rotation;
        var shown = new List<string> { v.Shown! };
        // Handed to StepUntil as the check that goes with the waiting. The list gets a name only
        // when it differs from the last entry, so a version shown for many steps counts once,
        // while falling back from "Changed" to "Original" would add a fourth entry and fail the
        // final comparison.
        void Always()
        {
            var now = v.Shown;
            Assert.True(now is "Original" or "Changed" or "Final", $"the viewer shows '{now ?? "no single model"}'");
            if (now != shown[^1]) shown.Add(now!);
            Assert.Null(v.Watcher.Failure);
            Assert.DoesNotContain("nem olvasható", v.StatusText);
            Assert.Empty(v.Errors);
            Assert.Equal(pose, (v.Camera.Transform.Position, v.Camera.Transform.Rotation));
            Assert.Equal(45, v.Camera.FieldOfView);
            Assert.Equal(turn, v.ModelParent.Transform.Rotation);
        }

        // Each version has another size: framing it again would move the camera.
        File.WriteAllText(v.ModelPath, Version("Changed", size: 2));
        Assert.True(v.StepUntil(() => v.Shown == "Changed", Always));

        // Half of a JSON text lacks at least its closing brace, so reading the cut file has to
        // fail.
        var final = Version("Final", size: 3);
        // Taken before the write, so that the wait below ends on a failure caused by the half
        // file.
        int failed = v.Watcher.FailedReads;
        File.WriteAllText(v.ModelPath, final[..(final.Length / 2)]);
        Assert.True(v.StepUntil(() => v.Watcher.FailedReads > failed, Always));
        Assert.Equal("Changed", v.Shown);
        // The exporter takes its time over the rest of the file.
        float rest = Time.Now + 0.5f;
        // Always still demands a null Failure during this half second: an incomplete file raises
        // FailedReads at once, but may be reported as unreadable only after a longer time.
        Assert.True(v.StepUntil(() => Time.Now >= rest, Always));

        File.WriteAllText(v.ModelPath, final);
        Assert.True(v.StepUntil(() => v.Shown == "Final", Always));
        Assert.Equal(["Original", "Changed", "Final"], shown);
        // Three versions make two reloads: the first came with the initial load, and the failed
        // read of the half file does not count.
        Assert.Equal(2, v.Watcher.Reloads);
    }

    [Theory]
    [InlineData("model.gltf", "paint.png", false)] // written in place
    [InlineData("model.gltf", "paint.png", true)] // saved as editors do: a new file renamed over the old
    [InlineData("paint.png", "paint.png", false)] // a picture the model names
    [InlineData("paint.png", "paint.png", true)]
    [InlineData("textures/paint.png", "textures/paint.png", false)] // in a folder of its own
    public void A_change_to_the_model_or_a_file_it_names_reloads_it_and_other_files_do_not(string changed, string picture, bool byRename)
    {
        using var v = new WatchedViewer(Version("Red", texture: picture), texture: picture);
        Assert.Equal(new Color32(255, 0, 0, 255), v.ShownPixel);

        // A file the model does not name changes nothing, even after the poll has looked.
        File.WriteAllText(Path.Combine(v.Folder, "notes.txt"), "an author's notes");
        // Three poll intervals give the watcher time to look at the folder again, so a count of
        // zero means the file was ignored and not merely unseen.
        float until = Time.Now + 3 * v.Watcher.pollSeconds;
        Assert.True(v.StepUntil(() => Time.Now >= until));
        Assert.Equal(0, v.Watcher.Reloads);

        string target = Path.Combine(v.Folder, changed);
        string written = byRename ? target + ".tmp" : target;
        // For the picture rows the model text stays as it is and only the bytes behind its texture
        // turn green. For the model rows the text changes to name another picture, and that
        // picture is written first so the new model never refers to a missing file.
        if (changed == picture) File.WriteAllBytes(written, GltfFiles.Png(0, 255, 0));
        else
        {
            File.WriteAllBytes(Path.Combine(v.Folder, "green.png"), GltfFiles.Png(0, 255, 0));
            File.WriteAllText(written, Version("Green", texture: "green.png"));
        }
        // The rename puts complete content in place in one go; until then the .tmp file is just
        // another file the model does not name.
        if (byRename) File.Move(written, target, overwrite: true);

        Assert.True(v.StepUntil(() => v.ShownPixel == new Color32(0, 255, 0, 255)));
        // Exactly one reload, although up to two files were written for this change.
        Assert.Equal(1, v.Watcher.Reloads);
        Assert.Empty(v.Errors);
    }

    [Fact]
    public void A_file_that_stays_unreadable_is_said_once_and_the_last_good_model_stays_until_the_next()
    {
        using var v = new WatchedViewer(Version("Good"));
        // The array and the outer object are never closed, so each read of this file fails however
        // long the watcher waits.
        File.WriteAllText(v.ModelPath, "{\"asset\":{\"version\":\"2.0\"},\"scenes\":[");

        Assert.True(v.StepUntil(() => v.Watcher.Failure != null));
        Assert.Equal("Good", v.Shown);
        Assert.StartsWith("model.gltf nem olvasható: ", v.StatusText);
        // Polls that find the same bytes say nothing more.
        float until = Time.Now + 3 * v.Watcher.pollSeconds;
        Assert.True(v.StepUntil(() => Time.Now >= until));
        var said = Assert.Single(v.Errors);
        Assert.StartsWith("Live reload: 'model.gltf' cannot be read: ", said.Text);
        Assert.EndsWith("; the last good model stays", said.Text);

        File.WriteAllText(v.ModelPath, Version("Fixed"));
        Assert.True(v.StepUntil(() => v.Shown == "Fixed"));
        // A good read clears Failure and replaces the error in the status text; neither waits for
        // the user.
        Assert.Null(v.Watcher.Failure);
        Assert.Equal("Frissítve: model.gltf", v.StatusText);
    }

    [Fact]
    public async Task A_model_placed_on_a_plane_is_reloaded_where_it_stands()
    {
        using var s = new ModelScene();
        var path = s.Write("1.gltf", ["Body"]);
        Assert.True(s.LoadAndWait(path, ARType.Surface).Succeeded);
        // Placed by a tap: the container shows at the hit, turned and scaled by the user.
        s.ARparent.SetActive(true);
        // The pose goes on the container, not on the model below it, which is why the model can be
        // exchanged without losing the placement.
        s.ARparent.Transform.Position = new Vector3(0.4f, 0, -1.2f);
        s.ARparent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        s.ARparent.Transform.LocalScale = new Vector3(1.5f);
        var pose = (s.ARparent.Transform.Position, s.ARparent.Transform.Rotation, s.ARparent.Transform.LocalScale);
        var old = s.Loader.glTF;

        s.Write("1.gltf", ["Body", "Lid"]);
        var reload = s.Loader.Reload(path);
        Assert.True(s.Host.StepUntilReal(() => reload.IsCompleted, TimeSpan.FromSeconds(20)));

        Assert.Null(await reload);
        Assert.True(s.ARparent.ActiveSelf);
        Assert.Equal(pose, (s.ARparent.Transform.Position, s.ARparent.Transform.Rotation, s.ARparent.Transform.LocalScale));
        // One child means that the new model replaced the old one instead of joining it.
        Assert.Equal(1, s.ARparent.Transform.ChildCount);
        Assert.NotSame(old, s.Loader.glTF);
        Assert.Same(s.ARparent.Transform.GetChild(0).SceneObject, s.Loader.glTF);
        // The path is loaded object, then "Model", then one child per mesh node: "Body" and "Lid"
        // make two, where the first version had one.
        Assert.Equal(2, s.Loader.glTF!.Transform.GetChild(0).ChildCount);
        Assert.Same(s.ARparent, s.Placement.spawnedObject);
    }

    [Fact]
    public void The_open_info_panel_reports_on_each_version()
    {
        using var v = new WatchedViewer(Version("Plain"));
        var info = v.OpenInfo();
        Assert.Equal(0, info.report!.exitCode);

        File.WriteAllText(v.ModelPath, Version("Linked", extras: """{"uRLData":[{"gameObjectName":"Nowhere","linkURL":"https://example.org"}]}"""));

        // Both conditions are awaited together, since the panel's report may follow the new model
        // by some steps. The link names an object the model does not have, which turns the exit
        // code from 0 to 1.
        Assert.True(v.StepUntil(() => v.Shown == "Linked" && info.report is { exitCode: 1 }));
        Assert.Contains(info.report!.problems, p => p.Contains("'Nowhere'"));
        Assert.Equal("1 hiba", info.verdict!.Text);
    }
}
