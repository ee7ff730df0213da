using ArViewer.Desktop;
using ArViewer.Runtime;

namespace ArViewer.WindowTests;

/// <summary>
/// A script's wait holds its clock until an object at its scene path is active, and fails the run
/// when it never is. No window: the script is played against a headless scene, in the display's
/// collection all the same, since one engine is current at a time and the other tests make theirs there.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ScriptWaitTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    private InputScript Load(string json)
    {
        File.WriteAllText(_folder.File("script.json"), json);
        return InputScript.Load(_folder.File("script.json"));
    }

    // Plays one frame: false while the script is held; whether a finger is down.
    private static bool Play(InputScript script, IReadOnlyList<SceneObject> scene, out bool down)
    {
        bool played = script.Advance(scene);
        down = script.Apply(new InputState(), 960).ButtonsDown.Count > 0;
        return played;
    }

    [Fact]
    public void A_wait_holds_the_steps_after_it_until_the_object_is_active_and_the_finger_stays_down_meanwhile()
    {
        var script = Load("""[{"frame":1,"finger":[10,10]},{"frame":2,"until":"UI/List/*"},{"frame":3,"up":true},{"frame":3,"screenshot":"a.png"}]""");
        var ui = new SceneObject("UI");
        var list = new SceneObject("List", ui);
        var item = new SceneObject("Item", list);
        item.SetActive(false);
        var scene = _host.Engine.RootObjects;

        Assert.True(Play(script, scene, out bool down));
        Assert.True(down);
        for (int i = 0; i < 50; i++)
        {
            Assert.False(Play(script, scene, out down));
            Assert.True(down, "the finger lifted while the script waited");
            Assert.Empty(script.Screenshots);
        }
        Assert.Equal(50, script.Held);

        item.SetActive(true);
        Assert.True(Play(script, scene, out _)); // frame 2
        Assert.True(Play(script, scene, out down)); // frame 3
        Assert.False(down);
        Assert.Equal(["a.png"], script.Screenshots);
        Assert.Null(script.Failure);
    }

    [Fact]
    public void A_wait_that_runs_out_names_the_path_and_a_hidden_parent_does_not_hide_the_object()
    {
        var script = Load("""[{"frame":1,"until":"Loader/Holder/Model","within":5},{"frame":2,"until":"Loader/Missing","within":5}]""");
        var holder = new SceneObject("Holder", new SceneObject("Loader"));
        new SceneObject("Model", holder);
        holder.SetActive(false); // a model waiting to be placed
        var scene = _host.Engine.RootObjects;

        Assert.True(script.Advance(scene));
        for (int i = 0; i < 5; i++) Assert.False(script.Advance(scene));
        Assert.Null(script.Failure);
        script.Advance(scene);
        Assert.Equal("Script: no active 'Loader/Missing' within 5 frames of script frame 2", script.Failure);
    }

    [Theory]
    [InlineData("""[{"frame":1,"until":"UI//List"}]""")]
    [InlineData("""[{"frame":1,"until":""}]""")]
    [InlineData("""[{"frame":1,"until":"UI","within":0}]""")]
    public void A_wait_without_a_path_or_frames_is_refused_at_load(string json) =>
        Assert.Throws<InvalidDataException>(() => Load(json));
}
