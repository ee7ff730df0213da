/*
 * Runs one long scenario in which the same lamp exists under two origins, to check that opening,
 * closing and listing keep them apart. The constructor boots the app, presses Start and waits
 * until both the samples and the user's projects have arrived. The test then taps the sample,
 * closes it and opens the storage dialog, working through real taps on the host and reading the
 * labels that a user would see.
 */
using ArViewer.App;
using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.ProjectService.Demo;
using ArViewer.Runtime;
using ArViewer.Tests.Catalogue;
using Xunit;
using TempFolder = ArViewer.Tests.Storage.TempFolder;

namespace ArViewer.Tests.Shell;

/// <summary>
/// The app started for the demo user with the samples: the lamp is both a sample and one of the
/// user's projects. Opening and closing the sample, then the storage dialog.
/// </summary>
public sealed class StorageOriginTests : IClassFixture<DemoService>, IDisposable
{
    private readonly TempFolder _data = new();
    private readonly HeadlessHost _host;

    public StorageOriginTests(DemoService service)
    {
        AppPaths.Configure(_data.Path);
        ServiceAddress.Base = service.BaseAddress;
        SampleProjects.Codes = DemoContent.SampleCodes;
        // Static like the two settings above, and set before the scene loads so that the app
        // starts for this user.
        SceneSettings.FixedUser = DemoContent.DemoUserId;
        _host = new HeadlessHost();
        AppScenes.Register(_host.Engine.Scenes);
        _host.Engine.Scenes.LoadScene(0);
        _host.Step(3);
        Press(Shell.Ui, "Start");
        var library = DynamicLibrary.instance!;
        // Both lists must be complete: the final check expects three rows from each origin.
        StepUntil(() => Samples().Count == 3 && library.m_State == State.Done && ProjectsManager.instance!.projectList.Count == 3,
            "the samples and the user's projects");
    }

    public void Dispose()
    {
        // The host stops first, so the app is no longer running when its settings and folder are
        // taken away.
        _host.Dispose();
        SceneSettings.FixedUser = null;
        AppStatics.Reset();
        _data.Dispose();
    }

    private ShellParts Shell => ArScene.Shell!;

    private List<SceneObject> Samples() =>
        Shell.Explore.contentTemplate!.Transform.Parent!.Children.Select(c => c.SceneObject)
            .Where(o => o.ActiveSelf && !o.IsDestroyPending && o != Shell.Explore.contentTemplate).ToList();

    /// <summary>
    /// Waits in real time, since the app is talking to a service, and names the missing event when
    /// 30 seconds run out.
    /// </summary>
    private void StepUntil(Func<bool> condition, string what)
    {
        if (!_host.StepUntilReal(condition, TimeSpan.FromSeconds(30))) throw new TimeoutException(what + " did not happen");
    }

    private void Press(SceneObject root, string name)
    {
        // A frame runs first so that changes from the previous action have taken effect before the
        // button is looked up. An absent or hidden button makes First throw.
        _host.Step();
        var button = root.SelfAndDescendants().First(o => o.Name == name && o.ActiveInHierarchy).GetComponent<Button>()!;
        _host.Tap(button.SceneObject.UiTransform!.ScreenRect.Center);
    }

    /// <summary>
    /// Turns each visible row into "title | origin" and adds "nyitva" when the size text contains
    /// it, so the expected list below also proves that no project is still marked open.
    /// </summary>
    private List<string> Rows()
    {
        var storage = Shell.StoragePanel.GetComponent<ProjectStorage>()!;
        return storage.rowTemplate!.Transform.Parent!.Children
            .Select(c => c.SceneObject.GetComponent<StoredProjectRow>()!)
            .Where(r => r.SceneObject.ActiveSelf && !r.SceneObject.IsDestroyPending)
            .Select(r => $"{r.title!.Text} | {r.origin!.Text}{(r.size!.Text.Contains("nyitva") ? " | nyitva" : "")}")
            .ToList();
    }

    [Fact]
    public void The_closed_sample_is_not_open_its_id_is_logged_and_each_row_says_where_it_came_from()
    {
        var lamp = Samples().First(o => o.GetComponent<LoadProject>()!.projectName == "Desk Lamp");
        string id = lamp.GetComponent<LoadProject>()!.projectId!;
        _host.Tap(lamp.UiTransform!.ScreenRect.Center);
        StepUntil(() => Shell.CloseButton.ActiveSelf, "the lamp opening");
        var open = ProjectStorage.Models().Where(m => m.Open).ToList();
        // One entry, although two lamps are known: the user's copy must not count as open.
        Assert.Equal(["Desk Lamp"], open.Select(m => m.Name));
        Assert.Equal(ModelFiles.Gltf, Path.GetExtension(open[0].Path)); // the sample's file, not the user's copy

        Press(Shell.Ui, "Close");
        Assert.Contains(_host.LogSink.Lines, l => l.Text == $"Closed project {id}; scanning again");

        Press(Shell.Browser, "Storage");
        // Sorted by ordinal value before comparing, so the dialog's own order is not tested. The
        // lamp appears twice, once per origin.
        Assert.Equal(
        [
            "Armchair | minta",
            "Coffee Table | beállított felhasználó",
            "Desk Lamp | beállított felhasználó",
            "Desk Lamp | minta",
            "Framed Picture | minta",
            "Potted Plant | beállított felhasználó",
        ], Rows().Order(StringComparer.Ordinal));
    }
}
