/*
 * Starts the app with a fixed demo user and follows that user's markers from the service to the
 * models shown over their prints. Start sets the static settings and loads scene 0, and Stop
 * disposes the host and resets the statics, so a test can start the app more than once. The first
 * test restarts on the same data folder and compares the stored project list; the second looks at
 * the lights built from a downloaded model. Both wait in real time for DynamicLibrary before they
 * move the device in front of the lamp's print.
 */
using System.Numerics;
using ArViewer.App;
using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.App.Qr;
using ArViewer.ProjectService.Demo;
using ArViewer.Runtime;
using ArViewer.Tests.Catalogue;
using Xunit;
using TempFolder = ArViewer.Tests.Storage.TempFolder;

namespace ArViewer.Tests.Shell;

/// <summary>The app started for the demo user: the user's markers become trackable, a print shows its model, and a restart adds nothing twice.</summary>
public sealed class FixedUserSceneTests(DemoService service) : IClassFixture<DemoService>, IDisposable
{
    private readonly TempFolder _data = new();

    /// <summary>
    /// The fixed user is static and would otherwise carry over into tests that run later.
    /// </summary>
    public void Dispose()
    {
        SceneSettings.FixedUser = null;
        _data.Dispose();
    }

    /// <summary>
    /// The sample codes are emptied so that no sample projects mix with the user's own, and the
    /// user is set before the first scene loads.
    /// </summary>
    private HeadlessHost Start()
    {
        AppPaths.Configure(_data.Path);
        ServiceAddress.Base = service.BaseAddress;
        SampleProjects.Codes = [];
        SceneSettings.FixedUser = DemoContent.DemoUserId;
        var host = new HeadlessHost();
        AppScenes.Register(host.Engine.Scenes);
        host.Engine.Scenes.LoadScene(0);
        host.Step(3);
        return host;
    }

    private static void Stop(HeadlessHost host)
    {
        host.Dispose();
        AppStatics.Reset();
    }

    [Fact]
    public void The_users_markers_are_trackable_a_print_shows_its_model_and_a_second_start_adds_nothing()
    {
        var host = Start();
        // Stop has to run even when an assert fails, because the host and the statics would
        // otherwise disturb the tests that follow.
        try
        {
            var library = DynamicLibrary.instance!;
            // Waits for the finished state and the three pictures together, as the state alone
            // would not show that the markers are in. The message is built after the wait has
            // ended, so it reports the final state.
            Assert.True(host.StepUntilReal(() => library.m_State == State.Done && library.m_Images.Count == 3, TimeSpan.FromSeconds(30)),
                $"library {library.m_State} with {library.m_Images.Count} pictures: {library.m_ErrorMessage}");
            Assert.Equal(["103", "105", "106"], library.m_Images.Select(i => i.name).Order());

            // Walk up to the lamp's print on the table and look down at it.
            var device = Component.FindObjectOfType<ArDevice>()!.Transform;
            device.Position = new Vector3(0.35f, 1.15f, -0.15f);
            // The device stands about 0.4 above the print and 0.25 away from it, so it looks down
            // at roughly 58 degrees.
            ArRig.LookAt(device, new Vector3(0.35f, 0.752f, -0.4f));
            var loader = LoadglTF.instance!;
            Assert.True(host.StepUntilReal(() => loader.Transform.ChildCount >= 2, TimeSpan.FromSeconds(30)), "the lamp's model did not show");
            // Seeing a print shows its model without opening a project, so no project becomes the
            // actual one.
            Assert.Null(ProjectsManager.instance!.actualProject);
        }
        finally
        {
            Stop(host);
        }
        // Read only after the host has stopped, when the app no longer writes to it; this text is
        // the measure for the second start.
        string first = File.ReadAllText(Path.Combine(_data.Path, "projects.txt"));

        host = Start();
        try
        {
            var library = DynamicLibrary.instance!;
            Assert.True(host.StepUntilReal(() => library.m_State == State.Done, TimeSpan.FromSeconds(30)));
            // The exact list is compared, so an entry added twice by the second start would show
            // up as a repeated id.
            Assert.Equal(["103", "105", "106"], ProjectsManager.instance!.projectList.Select(e => e.projectId).Order());
            // Each entry must point to a file present on disk, not to an address on the service.
            Assert.All(ProjectsManager.instance.projectList, e => Assert.True(File.Exists(e.gltfLink), e.gltfLink));
        }
        finally
        {
            Stop(host);
        }
        // Comparing the whole text also reveals changed fields or a changed order, which the ids
        // above would not.
        Assert.Equal(first, File.ReadAllText(Path.Combine(_data.Path, "projects.txt")));
    }

    [Fact]
    public void A_print_seen_builds_the_extras_of_the_model_downloaded_from_the_service()
    {
        var host = Start();
        try
        {
            var library = DynamicLibrary.instance!;
            Assert.True(host.StepUntilReal(() => library.m_State == State.Done && library.m_Images.Count == 3, TimeSpan.FromSeconds(30)),
                $"library {library.m_State}: {library.m_ErrorMessage}");
            // On a fresh folder the picture's model is still an address on the service, which
            // proves that the lamp seen below is downloaded and not read from an earlier copy.
            Assert.StartsWith(service.BaseAddress + "/", library.m_Images.Single(i => i.name == "103").gltfName);
            var device = Component.FindObjectOfType<ArDevice>()!.Transform;
            device.Position = new Vector3(0.35f, 1.15f, -0.15f);
            ArRig.LookAt(device, new Vector3(0.35f, 0.752f, -0.4f));
            var loader = LoadglTF.instance!;
            Assert.True(host.StepUntilReal(() => loader.Transform.ChildCount >= 2, TimeSpan.FromSeconds(30)), "the lamp's model did not show");
            // The lights are looked for two steps after the model appears, leaving time for the
            // extras that are built after the import.
            host.Step(2);

            // The lamp's bulb and reading spot, read from the text the service sent.
            var lights = loader.SceneObject.GetComponentsInChildren<Light>(includeInactive: true);
            Assert.Equal(["Bulb", "Reading_Spot"], lights.Select(l => l.SceneObject.Name).Order());
            // Sorted by the same names as above, so the types pair up: Bulb is the point light and
            // Reading_Spot the spot light.
            Assert.Equal([LightType.Point, LightType.Spot], lights.OrderBy(l => l.SceneObject.Name).Select(l => l.Type));
            // A failure while building the extras is written to the log and need not stop the
            // model from showing, so the log is searched for it.
            Assert.DoesNotContain(host.LogSink.Texts, t => t.Contains("failed after the import", StringComparison.Ordinal));
        }
        finally
        {
            Stop(host);
        }
    }
}
