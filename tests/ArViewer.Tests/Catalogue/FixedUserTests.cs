/*
 * Starts the app headless for one configured user and checks what that user's project list leaves
 * in the catalogue, the image library, the tracking objects and the notice. Each test builds a
 * Run, which sets the static settings, creates the scene and steps the host until provisioning has
 * completed; the test then reads the Run's fields. The good list comes from the DemoService
 * fixture and the odd ones from ListServer, where the user id picks the answer. Runs within a test
 * share one data folder, so a second Run behaves as a restart, and they have to follow each other
 * because the settings are static.
 */
using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.App.Shell;
using ArViewer.ProjectService.Demo;
using ArViewer.Runtime;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Xunit;
using TempFolder = ArViewer.Tests.Storage.TempFolder;

namespace ArViewer.Tests.Catalogue;

/// <summary>A build for one user: the user's marker projects arrive at start, once.</summary>
public sealed class FixedUserTests(DemoService service, FixedUserTests.ListServer lists) : IClassFixture<DemoService>, IClassFixture<FixedUserTests.ListServer>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so a folder lasts
    /// for one of them, while the two fixtures are shared by all.
    /// </summary>
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>One start of the app on the shared data folder, provisioning <paramref name="user"/>.</summary>
    private sealed class Run : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly ProjectsManager Manager;
        public readonly FixedUser Fixed;
        public readonly DynamicLibrary Library;
        public readonly ArRigParts Rig;
        public readonly SceneObject Tracking;
        public readonly Notice Notice;

        /// <summary>
        /// Returns only when provisioning has completed, so a test can assert straight away. The
        /// static settings come before the host and its components, so that no component starts
        /// with those of an earlier run.
        /// </summary>
        public Run(string data, string serviceBase, string user)
        {
            AppPaths.Configure(data);
            ServiceAddress.Base = serviceBase;
            // No sample codes, so the start brings in no samples beside the user's own projects.
            SampleProjects.Codes = [];
            Host = new HeadlessHost();
            Manager = new SceneObject("Catalogue").AddComponent<ProjectsManager>();
            Rig = ArRig.Create(ArRoom.CreateDefault(serviceBase));
            // Switched off here, like the tracking object below, so that finding them on later
            // shows that provisioning switched them on.
            Rig.TrackedImageManager.Enabled = false;
            Library = Rig.Origin.AddComponent<DynamicLibrary>();
            Tracking = new SceneObject("AR Tracking");
            Tracking.SetActive(false);
            var loader = new SceneObject("GLTF").AddComponent<LoadglTF>();
            Library.loader = loader;
            var messages = SceneObject.CreateUI("Messages", null);
            messages.AddComponent<Canvas>();
            Notice = messages.AddComponent<Notice>();
            Notice.panel = SceneObject.CreateUI("Notice", messages);
            Notice.text = SceneObject.CreateUI("Text", Notice.panel).AddComponent<Label>();
            Notice.panel.SetActive(false);

            var fixedObject = new SceneObject("Fixed user");
            // The references and the user id are assigned before the first Step, so the component
            // has them when the host first runs it.
            Fixed = fixedObject.AddComponent<FixedUser>();
            (Fixed.ARTracking, Fixed.AROrigin, Fixed.loadglTF, Fixed.library, Fixed.userID) = (Tracking, Rig.Origin, loader, Library, user);
            Host.Step();
            // The pattern is also false while Provisioning is still null. IsCompleted is true for
            // a failed task too, so this wait ends on failure as well and the asserts have to tell
            // the outcomes apart.
            if (!Host.StepUntilReal(() => Fixed.Provisioning is { IsCompleted: true }, TimeSpan.FromSeconds(30)))
                throw new TimeoutException("provisioning did not finish");
        }

        public void Dispose()
        {
            // Disposing the host counts as quitting, which writes the catalogue into the
            // configured folder, so the statics are reset only afterwards.
            Host.Dispose();
            AppStatics.Reset();
        }
    }

    /// <summary>
    /// Kept in the order of DemoContent.Projects, because the tests compare it with the catalogue
    /// and the library as sequences: a changed order or a duplicate fails them.
    /// </summary>
    private static readonly int[] DemoUserIds = DemoContent.Projects.Where(p => p.InDemoUserList).Select(p => p.Id).ToArray();

    [Fact]
    public void The_users_markers_are_listed_under_their_ids_with_the_models_service_address_and_a_restart_adds_nothing_twice()
    {
        using (var run = new Run(_data.Path, service.BaseAddress, DemoContent.DemoUserId))
        {
            Assert.Equal(DemoUserIds.Select(i => i.ToString()), run.Manager.projectList.Select(e => e.projectId));
            Assert.All(run.Manager.projectList, e =>
            {
                Assert.Equal("Marker", e.projectType);
                // The models of a fixed user are stored as .txt, for example 103.txt, where the
                // samples and scanned projects get .gltf.
                Assert.Equal(Path.Combine(_data.Path, e.projectId + ".txt"), e.gltfLink);
                Assert.True(File.Exists(e.gltfLink));
            });
            // The library entry is named after the project id and keeps the model's address on the
            // service, while the catalogue entry above points to the local file.
            var lamp = run.Library.m_Images.Single(i => i.name == "103");
            Assert.Equal(20f, lamp.width);
            Assert.StartsWith(service.BaseAddress + "/", lamp.gltfName);
            Assert.Equal(DemoUserIds.Select(i => i.ToString()), run.Library.m_Images.Select(i => i.name));
            Assert.True(run.Rig.TrackedImageManager.Enabled);
            Assert.True(run.Tracking.ActiveSelf);
            Assert.Equal(ARType.Marker, run.Fixed.loadglTF!.type);
            // The library goes on working after provisioning has completed, so the host is stepped
            // until it reports Done before its images are counted.
            Assert.True(run.Host.StepUntilReal(() => run.Library.m_State == State.Done, TimeSpan.FromSeconds(20)));
            Assert.Equal(DemoUserIds.Length, ((GrowingImageLibrary)run.Rig.TrackedImageManager.ReferenceLibrary!).Count);
            // Changed in memory only; the end of the using block disposes the host, and that
            // writes it to the catalogue file.
            run.Manager.projectList[0].favorite = true;
        }

        using (var again = new Run(_data.Path, service.BaseAddress, DemoContent.DemoUserId))
        {
            Assert.Equal(DemoUserIds.Select(i => i.ToString()), again.Manager.projectList.Select(e => e.projectId));
            // The mark survives only if the restart keeps the saved entry instead of putting a
            // fresh one in its place.
            Assert.True(again.Manager.projectList[0].favorite);
            Assert.All(again.Manager.projectList, e => Assert.EndsWith(".txt", e.gltfLink));
        }
    }

    /// <summary>
    /// The messages tell three cases apart: the list cannot be downloaded, it cannot be read, or
    /// the user has no projects yet. An empty list and an object without a list both count as the
    /// third.
    /// </summary>
    [Theory]
    [InlineData("closed", "nem tölthetők le")]
    [InlineData("garbage", "nem olvasható")]
    [InlineData("fractional-width", "nem olvasható")]   // widths are whole numbers in this list
    [InlineData("empty", "még nincs projektje")]
    [InlineData("no-list", "még nincs projektje")]
    public void A_failed_or_empty_list_leaves_the_catalogue_as_it_was_and_says_so(string user, string message)
    {
        // Written before the Run, so that the manager loads entry 5 at its start.
        string catalogue = Path.Combine(_data.Path, "projects.txt");
        File.WriteAllText(catalogue, """[{"projectName":"Old","projectId":"5","projectType":"3D","gltfLink":"x","markerLink":null,"description":null,"markerWidth":0,"favorite":true}]""");
        string before = File.ReadAllText(catalogue);
        using var run = new Run(_data.Path, user == "closed" ? CraftedService.Closed() : lists.BaseAddress, user);

        Assert.Equal(["5"], run.Manager.projectList.Select(e => e.projectId));
        // Compared while the run is still open: quitting writes the file again, with the link "x"
        // replaced by a path in the data folder.
        Assert.Equal(before, File.ReadAllText(catalogue));
        Assert.Empty(run.Library.m_Images);
        Assert.False(run.Tracking.ActiveSelf);
        Assert.Contains(message, run.Notice.Current);
    }

    [Fact]
    public void Any_record_type_becomes_a_marker_entry_and_a_failed_model_adds_nothing_for_that_record()
    {
        using var run = new Run(_data.Path, lists.BaseAddress, "mixed");
        // Record 42 is of type "markerless horizontal", which ProjectTypes would map to
        // Horizontal; the list of a fixed user makes it a Marker all the same. The model of record
        // 43 answers 404, so one of two is reported as failed.
        Assert.Equal([("42", "Marker", 20f)], run.Manager.projectList.Select(e => (e.projectId!, e.projectType!, e.markerWidth)));
        Assert.Equal(["42"], run.Library.m_Images.Select(i => i.name));
        Assert.Equal(20f, run.Library.m_Images[0].width);
        Assert.Contains("2 projektjéből 1 nem tölthető le", run.Notice.Current);
        Assert.False(File.Exists(Path.Combine(_data.Path, "43.txt")));
    }

    [Fact]
    public void A_marker_path_that_leaves_the_service_drops_that_record_and_keeps_the_others()
    {
        // Only the marker path of record 44 is bad. Its model path is the one that works for
        // record 42, yet no 44.txt may be left behind.
        using var run = new Run(_data.Path, lists.BaseAddress, "leaving");
        Assert.Equal(["42"], run.Manager.projectList.Select(e => e.projectId!));
        Assert.Equal(["42"], run.Library.m_Images.Select(i => i.name));
        Assert.Contains("2 projektjéből 1 nem tölthető le", run.Notice.Current);
        Assert.False(File.Exists(Path.Combine(_data.Path, "44.txt")));
    }

    /// <summary>User lists that go wrong in the ways the rows name.</summary>
    public sealed class ListServer : IAsyncLifetime
    {
        private WebApplication? _app;

        /// <summary>
        /// Empty until InitializeAsync has run, which xUnit awaits before the first test of the
        /// class.
        /// </summary>
        public string BaseAddress { get; private set; } = "";

        /// <summary>
        /// The width is inserted without quotes, so "20.5" becomes a JSON number with a fraction.
        /// The other texts are not escaped, so they must not contain quotes or backslashes.
        /// </summary>
        private static string Record(int id, string type, string width, string gltf, string marker = "/marker.png") =>
            $$"""{"id":{{id}},"name":"P{{id}}","description":"d","marker":"{{marker}}","markerWidth":{{width}},"markerHeight":{{width}},"json":null,"gltf":"{{gltf}}","usdz":null,"type":"{{type}}","created":null,"updated":null}""";

        public async Task InitializeAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            // Port 0 lets the system choose a free port, so the address has to be read back after
            // the start.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            var app = builder.Build();
            // Each id is a test's user. "garbage" answers with status 200 and HTML, so it fails in
            // reading and not in downloading; an id without a row gets 404.
            app.MapGet("/api/user/{id}/project", (string id) => id switch
            {
                "garbage" => Results.Text("<html>busy</html>", "text/html"),
                "fractional-width" => Results.Text("{\"projects\":[" + Record(42, "marker-based", "20.5", "/m/ok") + "]}", "application/json"),
                "empty" => Results.Text("{\"projects\":[]}", "application/json"),
                "no-list" => Results.Text("{}", "application/json"),
                "mixed" => Results.Text("{\"projects\":[" + Record(42, "markerless horizontal", "20", "/m/ok") + "," + Record(43, "3d", "10", "/m/missing") + "]}", "application/json"),
                "leaving" => Results.Text("{\"projects\":[" + Record(42, "marker-based", "20", "/m/ok") + "," + Record(44, "marker-based", "20", "/m/ok", "@127.0.0.1:9/x.png") + "]}", "application/json"),
                _ => Results.NotFound(),
            });
            app.MapGet("/m/ok", () => Results.Text("""{"asset":{"version":"2.0"}}""", "model/gltf+json"));
            app.MapGet("/m/missing", () => Results.NotFound());
            app.MapGet("/marker.png", () => Results.Bytes(ArViewer.Tests.Ar.TestPictures.Blocks(3).EncodeToPNG(), "image/png"));
            await app.StartAsync();
            _app = app;
            BaseAddress = app.Urls.First();
        }

        public async Task DisposeAsync()
        {
            if (_app == null) return;
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
