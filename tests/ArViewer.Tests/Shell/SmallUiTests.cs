/*
 * Covers small screens and components: the welcome panel, pop-ups, the test menu and the start
 * scene. The tests have no scene in common; each creates a headless host, builds just the objects
 * it needs, wires their fields and steps a frame before asserting. What they do share is a
 * temporary data folder, set up before each test, where the preferences file is written.
 */
using System.Numerics;
using ArViewer.App.Placement;
using ArViewer.App.Shell;
using ArViewer.Runtime;
using Xunit;
using SmallDisk = ArViewer.Tests.Storage.SmallDisk;
using TempFolder = ArViewer.Tests.Storage.TempFolder;

namespace ArViewer.Tests.Shell;

public sealed class SmallUiTests : IDisposable
{
    private readonly TempFolder _data = new();

    public SmallUiTests() => AppPaths.Configure(_data.Path);

    public void Dispose()
    {
        AppPaths.Reset();
        _data.Dispose();
    }

    /// <summary>
    /// Builds a panel under the given name beside a hidden replacement. The name matters because
    /// Active swaps the two only on a panel called "Welcome". Callers create the host beforehand
    /// and step it afterwards, which is when the stored preference takes effect.
    /// </summary>
    private static (Active Active, SceneObject Instead) Welcome(string name)
    {
        var canvas = SceneObject.CreateUI("Canvas", null);
        canvas.AddComponent<Canvas>();
        var instead = SceneObject.CreateUI("Start hint", canvas);
        instead.SetActive(false);
        var panel = SceneObject.CreateUI(name, canvas);
        var active = panel.AddComponent<Active>();
        active.welcome = instead;
        return (active, instead);
    }

    [Theory]
    [InlineData("Welcome", false, true, false)]   // first start: the welcome stays
    [InlineData("Welcome", true, false, true)]    // dismissed for good: the other panel instead
    [InlineData("Tips", true, true, false)]       // another name only offers the two actions
    public void The_welcome_panel_follows_the_stored_preference(string name, bool dismissedBefore, bool panelShown, bool insteadShown)
    {
        // Configuring again with the same file makes the value come from disk, so the case also
        // fails if Save wrote nothing.
        if (dismissedBefore)
        {
            Preferences.SetInt("welcome", 1);
            Preferences.Save();
            Preferences.Configure(Path.Combine(_data.Path, Preferences.FileName)); // as after a restart
        }
        using var host = new HeadlessHost();
        var (active, instead) = Welcome(name);
        host.Step();
        Assert.Equal(panelShown, active.SceneObject.ActiveSelf);
        Assert.Equal(insteadShown, instead.ActiveSelf);
    }

    [Fact]
    public void SetWelcome_stores_at_once_without_hiding_and_TurnOff_hides()
    {
        using var host = new HeadlessHost();
        var (active, _) = Welcome("Welcome");
        host.Step();
        active.SetWelcome();
        Assert.True(active.SceneObject.ActiveSelf);
        // Reads the raw file with no Save call in the test, so SetWelcome has to write by itself.
        Assert.Contains("\"welcome\": 1", File.ReadAllText(Path.Combine(_data.Path, Preferences.FileName)));
        active.TurnOff();
        Assert.False(active.SceneObject.ActiveSelf);
    }

    [SkippableFact]
    public void SetWelcome_on_a_full_disk_says_so_and_keeps_the_earlier_preferences()
    {
        using var disk = SmallDisk.Mount(_data.Path);
        Preferences.SetString("kept", "as it was");
        Preferences.Save();
        // Taken before the disk is filled. Comparing these bytes after the failed save shows that
        // the old file was neither truncated nor partly overwritten.
        byte[] before = File.ReadAllBytes(Path.Combine(_data.Path, Preferences.FileName));
        disk.Fill(leavePages: 0);
        using var host = new HeadlessHost();
        var (active, _) = Welcome("Welcome");
        // The failure is reported through a Notice, so one has to exist before SetWelcome runs.
        var notice = SceneObject.CreateUI("Messages", null).AddComponent<Notice>();
        notice.panel = SceneObject.CreateUI("Notice", notice.SceneObject);
        notice.text = SceneObject.CreateUI("Text", notice.panel).AddComponent<Label>();
        host.Step();

        active.SetWelcome();

        Assert.Equal("A beállítás nem menthető (No space left on device)", notice.Current);
        Assert.Single(host.LogSink.Texts, t => t.Contains("No space left on device", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(_data.Path, Preferences.FileName)));
        // A failed save leaves the panel open, just as a successful one does.
        Assert.True(active.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Pop_ups_come_one_at_a_time()
    {
        using var host = new HeadlessHost();
        var canvas = SceneObject.CreateUI("Canvas", null);
        canvas.AddComponent<Canvas>();
        var parent = SceneObject.CreateUI("PopUps", canvas);
        var template = SceneObject.CreateTemplate("PopUp", ui: true);
        template.AddComponent<Image>();
        template.AddComponent<MoveUp>();
        var manager = parent.AddComponent<PopUpManager>();
        manager.parent = parent;
        // The fields are set before the first frame, and the template is created apart from the
        // parent, so the child counts below cover pop-ups alone.
        manager.popup = template;
        host.Step();

        // Height of the i-th child by its lower anchor; children stand in order of creation, so 0
        // is the oldest.
        float Y(int i) => parent.Transform.GetChild(i).SceneObject.UiTransform!.AnchorMin.Y;
        manager.CreatePopUp();
        // Counted before any frame runs: the pop-up exists as soon as the call returns.
        Assert.Equal(1, parent.Transform.ChildCount);
        host.Step();
        manager.CreatePopUp(); // the first is sent away, a second comes
        host.Step();
        Assert.Equal(2, parent.Transform.ChildCount);
        // After one frame the older pop-up is already above the newer, which shows that it was
        // sent upwards.
        Assert.True(Y(0) > Y(1));
        // Heights are noted so the next frame can prove that both moved. The count stays at 2,
        // since the third call finds a second pop-up still there and adds none.
        float first = Y(0), second = Y(1);
        manager.CreatePopUp(); // both are sent away, none comes
        host.Step();
        Assert.Equal(2, parent.Transform.ChildCount);
        Assert.True(Y(0) > first && Y(1) > second);
    }

    [Fact]
    public void The_test_menu_swaps_the_sets_and_shows_the_test_card()
    {
        using var host = new HeadlessHost();
        var opaque = new SceneObject("Opaque");
        var shadow = new SceneObject("Shadow");
        var card = new SceneObject("Card");
        shadow.SetActive(false);
        card.SetActive(false);
        var menu = new SceneObject("Menu").AddComponent<TestMenu>();
        (menu.opaqueSet, menu.shadowSet, menu.testCard) = (opaque, shadow, card);
        host.Step();

        // Immediate-mode rectangles are top-left; fingers are bottom-left.
        void Press(Rect r) => host.Tap(new Vector2(r.X + r.Width / 2, 960 - (r.Y + r.Height / 2)));
        // A rectangle centred 40 below the top is tapped at 960 - 40 = 920 from the bottom.
        // Pressing each button twice must lead back to the starting state, so both act as toggles.
        Press(TestMenu.SwitchShaderRect);
        Assert.Equal((false, true), (opaque.ActiveSelf, shadow.ActiveSelf));
        Press(TestMenu.TestCardRect);
        Assert.True(card.ActiveSelf);
        Press(TestMenu.SwitchShaderRect);
        Press(TestMenu.TestCardRect);
        Assert.Equal((true, false, false), (opaque.ActiveSelf, shadow.ActiveSelf, card.ActiveSelf));
    }

    [Fact]
    public void The_start_scene_moves_on_to_scene_one()
    {
        using var host = new HeadlessHost();
        // NewScene moves on to the scene with index 1, so the two indices matter here while the
        // names serve only to load and to check.
        host.Engine.Scenes.Register(0, "start", () => new SceneObject("Start").AddComponent<NewScene>());
        host.Engine.Scenes.Register(1, "next", () => new SceneObject("Next"));
        host.Engine.Scenes.LoadSceneNow("start");
        host.Step();
        Assert.Equal("next", host.Engine.Scenes.ActiveSceneName);
    }
}
