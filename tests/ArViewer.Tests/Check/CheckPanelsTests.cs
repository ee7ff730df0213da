/*
 * Runs the whole app headlessly against a demo service and reads what two panels show: the info
 * panel with an open project's check, and the storage dialog. xUnit makes a new instance for each
 * test, so the constructor starts the app anew and waits in the browser until three samples are
 * listed, while the DemoService fixture is shared by the tests of the class. The tests act as a
 * user would, through Press and Open, which tap screen positions, and StepUntil, which runs frames
 * until something has happened. Paths, service address, sample codes and the shell are static
 * state, so Dispose has to clear up after each test.
 */
using ArViewer.App;
using ArViewer.App.Catalogue;
using ArViewer.App.Check;
using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.App.Qr;
using ArViewer.App.Shell;
using ArViewer.ProjectService.Demo;
using ArViewer.Runtime;
using ArViewer.Tests.Catalogue;
using Xunit;
using TempFolder = ArViewer.Tests.Storage.TempFolder;

namespace ArViewer.Tests.Check;

/// <summary>The check in the app as it starts on the demo service: the project view's info panel and the storage dialog's list of projects.</summary>
public sealed class CheckPanelsTests : IClassFixture<DemoService>, IDisposable
{
    private readonly TempFolder _data = new();
    private readonly HeadlessHost _host;

    public CheckPanelsTests(DemoService service)
    {
        // These statics are set before the host exists and scene 0 loads, so that the app starts
        // with the temporary folder and the demo service already in place.
        AppPaths.Configure(_data.Path);
        ServiceAddress.Base = service.BaseAddress;
        SampleProjects.Codes = DemoContent.SampleCodes;
        _host = new HeadlessHost();
        // The report's lines below are read in English.
        _host.Engine.Language = Language.English;
        AppScenes.Register(_host.Engine.Scenes);
        _host.Engine.Scenes.LoadScene(0);
        _host.Step(3);
        Press(Shell.Ui, "Start");
        StepUntil(() => Samples().Count == 3, "the three samples");
    }

    /// <summary>
    /// Read from the static scene at each use, so it must not be touched before scene 0 has loaded
    /// and stepped; the null-forgiving mark hides that condition.
    /// </summary>
    private ShellParts Shell => ArScene.Shell!;

    /// <summary>
    /// The cards are siblings of the template, so the template itself is filtered out, as are cards
    /// already marked for destruction. The list is built anew on each call and shows the current
    /// frame.
    /// </summary>
    private List<SceneObject> Samples() =>
        Shell.Explore.contentTemplate!.Transform.Parent!.Children.Select(c => c.SceneObject)
            .Where(o => o.ActiveSelf && !o.IsDestroyPending && o != Shell.Explore.contentTemplate).ToList();

    private void StepUntil(Func<bool> condition, string what)
    {
        if (!_host.StepUntilReal(condition, TimeSpan.FromSeconds(30))) throw new TimeoutException(what + " did not happen");
    }

    /// <summary>
    /// Steps a frame first so that earlier changes have taken effect, then taps the middle of the
    /// first active object of that name under the root. Names such as "Close" occur under several
    /// roots, so the root decides which button is hit.
    /// </summary>
    private void Press(SceneObject root, string name)
    {
        _host.Step();
        var button = root.SelfAndDescendants().First(o => o.Name == name && o.ActiveInHierarchy).GetComponent<Button>()!;
        _host.Tap(button.SceneObject.UiTransform!.ScreenRect.Center);
    }

    /// <summary>
    /// Needs the samples to be listed already, since First throws when no card carries the
    /// project's name.
    /// </summary>
    private void Open(string project)
    {
        var item = Samples().First(o => o.GetComponent<LoadProject>()!.projectName == project);
        _host.Tap(item.UiTransform!.ScreenRect.Center);
        // A marker project's model comes only with its marker; the project is open at once.
        StepUntil(() => ProjectInfo.OpenProject()?.projectName == project && Shell.CloseButton.ActiveSelf, project + " opening");
    }

    [Fact]
    public void The_info_button_of_an_open_project_shows_its_check_and_goes_with_the_project()
    {
        Open("Desk Lamp");
        // The panel is looked up with inactive objects included because nobody has opened it yet.
        var info = Component.FindObjectOfType<ProjectInfo>(includeInactive: true)!;

        Press(Shell.Ui, "Info");
        // The report stays null until the check is done; the extra frame after it comes before the
        // panel's labels are read.
        StepUntil(() => info.report != null, "the check of the lamp");
        _host.Step();

        Assert.True(info.SceneObject.ActiveInHierarchy);
        Assert.Equal(("103", "Marker"), (info.report!.id, info.report.mode));
        Assert.NotNull(info.report.marker?.trackedTo);
        var lines = info.lineTemplate!.Transform.Parent!.SceneObject.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Contains(lines, l => l.StartsWith("Project 103 'Desk Lamp'", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("'Bulb': shows"));

        // The first Close is searched under the panel and dismisses it; the second is searched
        // under the shell and closes the project, which must take the info button along.
        Press(info.SceneObject, "Close");
        Press(Shell.Ui, "Close");
        Assert.False(info.SceneObject.ActiveSelf);
        Assert.False(Shell.Ui.SelfAndDescendants().First(o => o.Name == "Info").ActiveSelf, "the info button leaves with the project");
    }

    [Fact]
    public void The_info_panel_finds_this_sessions_load_built_what_the_file_describes()
    {
        // The plane container is hidden until the model is placed; the load still builds every extra.
        Open("Framed Picture");
        // Info is pressed only once the model is loaded, because the check is to compare the file
        // with what this session's load built.
        StepUntil(() => LoadglTF.instance!.glTF != null, "the picture's model");
        var info = Component.FindObjectOfType<ProjectInfo>(includeInactive: true)!;

        Press(Shell.Ui, "Info");
        StepUntil(() => info.report != null, "the check of the picture");

        var report = info.report!;
        Assert.Equal("Surface", report.mode);
        Assert.All(report.extras!.kinds, k => Assert.Equal(k.found, k.built));
        Assert.DoesNotContain(report.problems, p => p.StartsWith("in this session the loader built", StringComparison.Ordinal));
        Assert.DoesNotContain(report.problems, p => p.StartsWith("the plane container was hidden", StringComparison.Ordinal));
    }

    [Fact]
    public void The_storage_dialog_lists_each_downloaded_project_and_clears_one_of_them()
    {
        Press(Shell.Browser, "Storage");
        var storage = Shell.StoragePanel.GetComponent<ProjectStorage>()!;
        // Rows are read afresh on each call, since clearing changes them. A cleared row can still
        // be a child while its destruction is pending, hence the second filter.
        List<StoredProjectRow> Rows() => storage.rowTemplate!.Transform.Parent!.Children
            .Select(c => c.SceneObject.GetComponent<StoredProjectRow>()!).Where(r => r.SceneObject.ActiveSelf && !r.SceneObject.IsDestroyPending).ToList();

        // No project was opened in this test, yet all three are stored: listing the samples is
        // enough. Sorting keeps the test independent of the dialog's own order.
        Assert.Equal(["Armchair", "Desk Lamp", "Framed Picture"], Rows().Select(r => r.title!.Text).Order());
        string total = Shell.Storage.data!.Text;
        var lamp = Rows().Single(r => r.title!.Text == "Desk Lamp");
        // Path and total are taken before the tap, because the row goes away and the total is
        // rewritten.
        string lampFile = lamp.path!;

        // Tapped through the row's own reference rather than by name, so that it is surely the
        // lamp's button.
        _host.Tap(lamp.clear!.SceneObject.UiTransform!.ScreenRect.Center);
        _host.Step();

        Assert.False(File.Exists(lampFile));
        Assert.Equal(["Armchair", "Framed Picture"], Rows().Select(r => r.title!.Text).Order());
        Assert.NotEqual(total, Shell.Storage.data.Text);

        Press(Shell.StoragePanel, "Clear");
        _host.Step();
        Assert.Equal("0B", Shell.Storage.data.Text);
        Assert.Empty(Rows());
    }

    public void Dispose()
    {
        // The host goes first, as the app in it uses both the statics and the folder that are
        // reset and deleted after it.
        _host.Dispose();
        AppStatics.Reset();
        _data.Dispose();
    }
}
