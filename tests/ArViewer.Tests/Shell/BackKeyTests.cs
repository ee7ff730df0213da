/*
 * Checks the Escape, Tab and Enter keys on the shell, built without the rest of the app's scenes.
 * The constructor sets the static app settings, starts a headless host and builds the shell; each
 * test then opens panels and sends keys through Press. The results are read from which objects are
 * active and which button has the focus.
 */
using ArViewer.App;
using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.App.Shell;
using ArViewer.Runtime;
using Xunit;
using TempFolder = ArViewer.Tests.Storage.TempFolder;

namespace ArViewer.Tests.Shell;

/// <summary>Esc goes back one step in the shell, and Tab reaches the buttons of the dialog on top.</summary>
public sealed class BackKeyTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly HeadlessHost _host;
    private readonly ShellParts _shell;

    /// <summary>
    /// The address is on the local machine and the sample list is empty, so the tests need no
    /// outside service.
    /// </summary>
    public BackKeyTests()
    {
        AppPaths.Configure(_data.Path);
        ServiceAddress.Base = "http://127.0.0.1:9";
        SampleProjects.Codes = [];
        _host = new HeadlessHost();
        var manager = new SceneObject("Catalogue").AddComponent<ProjectsManager>();
        _shell = ShellUi.Build(manager, null);
        _host.Step(2);
    }

    public void Dispose()
    {
        // The host goes first, while the statics and the data folder it was started with are still
        // in place.
        _host.Dispose();
        AppStatics.Reset();
        _data.Dispose();
    }

    /// <summary>
    /// Gives the press and the release a frame each, so that the same key can be sent again as a
    /// new press.
    /// </summary>
    private void Press(Key key)
    {
        _host.PressKey(key);
        _host.Step();
        _host.ReleaseKey(key);
        _host.Step();
    }

    [Fact]
    public void Esc_closes_the_top_dialog_first_then_the_open_project()
    {
        _shell.StoragePanel.SetActive(true);
        _shell.ConfirmPanel.SetActive(true);
        _shell.ProjectView.Show();
        _shell.Browser.SetActive(false);
        // The welcome is already open after the build. This order only decides how names are
        // listed in the result, not which panel closes first.
        var open = new[] { _shell.Welcome.SceneObject, _shell.StoragePanel, _shell.ConfirmPanel };

        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            Press(Key.Escape);
            seen.Add(string.Join(",", open.Where(o => o.ActiveSelf).Select(o => o.Name)) + (_shell.Browser.ActiveSelf ? " | browsing" : " | project"));
        }
        // One Escape closes one thing: the confirmation, then the storage panel, then the welcome,
        // and last the project. The third entry starts with a blank because no dialog is left to
        // name.
        Assert.Equal(["Welcome,Storage | project", "Welcome | project", " | project", " | browsing"], seen);
        Assert.False(_shell.CloseButton.ActiveSelf);
    }

    [Fact]
    public void Tab_stays_within_the_dialog_on_top_and_Enter_presses()
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 4; i++)
        {
            Press(Key.Tab);
            seen.Add(EventSystem.Current!.FocusedButton!.SceneObject.Name);
        }
        // Four Tabs over two buttons have to wrap around. The set drops repeats, and sorting makes
        // the starting button irrelevant.
        Assert.Equal(["Never again", "Start"], seen.Order());
        while (EventSystem.Current!.FocusedButton!.SceneObject.Name != "Start") Press(Key.Tab);
        // The loop above has moved the focus to Start, wherever the four Tabs left it.
        Press(Key.Enter);
        Assert.False(_shell.Welcome.SceneObject.ActiveSelf);
        // With the dialog closed, Tab must move on to a button outside it and not to one of its
        // hidden ones.
        Press(Key.Tab);
        Assert.NotNull(EventSystem.Current!.FocusedButton);
        Assert.DoesNotContain(EventSystem.Current.FocusedButton!.SceneObject.Name, new[] { "Start", "Never again" });
    }
}
