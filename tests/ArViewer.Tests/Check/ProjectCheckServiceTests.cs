/*
 * Checks project codes and user lists against a real service that runs on loopback for each test.
 * InitializeAsync writes a content folder with one project for each situation and a users file,
 * then starts the service on it; DisposeAsync stops the service and deletes the folder. Check
 * points the app's static service address at that host and runs the target in a CheckRun of its
 * own. The tests then compare exit codes, problems and the measured marker facts.
 */
using System.Text.Json.Nodes;
using ArViewer.App.Catalogue;
using ArViewer.App.Check;
using ArViewer.ProjectService;
using ArViewer.Runtime;
using ArViewer.Tests.Ar;
using Xunit;

namespace ArViewer.Tests.Check;

/// <summary>
/// The check of projects and user lists on a real service on loopback, serving a folder of
/// crafted projects: marker projects whose pictures and printed widths suit the tracker or not.
/// </summary>
public sealed class ProjectCheckServiceTests : IAsyncLifetime
{
    private readonly string _content = Directory.CreateTempSubdirectory("arviewer-check-content-").FullName;
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private ProjectServiceHost _host = null!;

    /// <summary>
    /// A plain string, not an interpolated one: the model file receives the text {service} as it
    /// stands. The link names Panel, which each model has, so these extras add no problem of their
    /// own.
    /// </summary>
    private const string CleanExtras = """{"uRLData":[{"gameObjectName":"Panel","linkURL":"{service}/webar/clean"}]}""";

    public async Task InitializeAsync()
    {
        // The projects differ in one point each: picture and width suit the tracker, the picture
        // is flat, or the print is only 2 cm wide. The service starts last, when all content is in
        // place.
        Project("clean", 1, "marker-based", 18, TestPictures.Blocks(3));
        Project("plain", 2, "marker-based", 15, TestPictures.Flat(128, size: 128));
        Project("tiny", 3, "marker-based", 2, TestPictures.Blocks(4));
        Project("twin-a", 4, "marker-based", 15, TestPictures.Blocks(5));
        // Shows the same picture as twin-a at another size, so the two can be matched only by what
        // they show, not by equal files.
        Project("twin-b", 5, "markerless horizontal", 15, TestPictures.Blocks(5, size: 256));
        Project("gif-text", 7, "marker-based", 15, null);
        // Written after Project has made the folder. The text is 14 bytes long, the number quoted
        // in the expected problem.
        File.WriteAllText(Path.Combine(_content, "gif-text", "marker.png"), "GIF89a garbage");
        Project("broken-link", 6, "3d", 0, null, """{"uRLData":[{"gameObjectName":"Nowhere","linkURL":"https://example.org"}]}""");
        File.WriteAllText(Path.Combine(_content, "users.json"), """{"USER-TWINS": ["twin-a", "twin-b"], "USER-NOBODY": []}""");
        _host = await ProjectServiceHost.StartAsync(new ServiceOptions { ContentFolder = _content, GenerateMedia = false });
    }

    public async Task DisposeAsync()
    {
        // The service is stopped before its folder is deleted; a folder that is still in use is
        // left behind rather than failing the test.
        await _host.DisposeAsync();
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes one project folder: record, model and, unless the marker is null, its picture. The
    /// width is in centimetres, as the report's widthCm shows: 2 for "tiny".
    /// </summary>
    private void Project(string code, int id, string type, int markerWidth, Texture2D? marker, string extras = CleanExtras)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_content, code)).FullName;
        var record = new JsonObject { ["id"] = id, ["name"] = code, ["type"] = type, ["markerWidth"] = markerWidth };
        File.WriteAllText(Path.Combine(folder, "project.json"), record.ToJsonString());
        File.WriteAllText(Path.Combine(folder, "model.gltf"), CheckRun.ModelText(extras, ["Screen", "Panel"]));
        if (marker != null) File.WriteAllBytes(Path.Combine(folder, "marker.png"), ImageCodec.EncodePng(marker.GetRgbaBytes(), marker.Width, marker.Height));
    }

    private CheckReport Check(string target)
    {
        using var run = new CheckRun();
        // The address is static and other test classes set it too, so it is set anew for each
        // check.
        ServiceAddress.Base = _host.BaseAddress;
        return run.Run(target);
    }

    [Theory]
    [InlineData("clean", 0, null)]
    [InlineData("plain", 1, "the marker picture is too plain for the tracker")]
    [InlineData("tiny", 1, "a 2 cm print is recognised from")]
    [InlineData("broken-link", 1, "link 0 ('Nowhere'): no object named 'Nowhere'")]
    [InlineData("gif-text", 1, "the marker download (14 bytes) is not a picture")] // its first six letters are a GIF's
    [InlineData("no-such-code", 2, null)]
    public void A_project_code_is_checked_as_the_app_would_open_it(string code, int exit, string? problem)
    {
        var report = Check(code);

        Assert.Equal(("project", exit), (report.kind, report.exitCode));
        // An unknown code gives an error on the report itself and no project to look at, so the
        // test ends here.
        if (exit == 2)
        {
            Assert.Equal("the service has no project with the code 'no-such-code'", report.error);
            return;
        }
        var project = Assert.Single(report.projects);
        if (problem == null) Assert.Empty(project.problems);
        else Assert.Contains(project.problems, p => p.StartsWith(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void A_marker_printed_too_small_gets_a_width_that_the_tracker_follows_over_a_table_top()
    {
        var marker = Assert.Single(Check("tiny").projects).marker!;

        Assert.Equal((128, 128, 2f), (marker.pixelWidth, marker.pixelHeight, marker.widthCm));
        // The picture is good enough for the tracker, which leaves the printed width as the only
        // cause.
        Assert.True(marker.distinct);
        Assert.False(marker.tableTop);
        Assert.True(marker.trackedTo < MarkerCheck.TableTopFar, $"tracked to {marker.trackedTo}");
        // The suggestion is put to the proof: taken as the print's width, in metres and with the
        // same distinctiveness, it must give a reach that covers a table top. A suggestion that
        // merely exists would not do.
        float suggested = Assert.NotNull(marker.suggestedWidthCm);
        var reach = MarkerReach.For(suggested / 100, suggested / 100, MarkerCheck.DeviceView(), marker.distinctiveness);
        Assert.True(MarkerCheck.CoversTableTop(reach), reach.ToString());
        // Single also states that the width is the only problem reported, and that its text quotes
        // the same suggestion.
        Assert.Contains($"print it {suggested:0.#} cm wide", Assert.Single(Check("tiny").projects).problems.Single());
    }

    [Fact]
    public void A_too_plain_marker_is_measured_by_the_trackers_own_descriptor()
    {
        var marker = Assert.Single(Check("plain").projects).marker!;

        Assert.False(marker.distinct);
        // The contrast lies under the descriptor's own minimum, and the report carries that same
        // minimum, so check and tracker cannot drift apart unnoticed.
        Assert.True(marker.contrast < ImageDescriptor.MinContrast);
        Assert.Equal(ImageDescriptor.MinContrast, marker.minContrast);
    }

    [Fact]
    public void A_user_list_opens_every_project_as_a_marker_and_names_markers_the_tracker_cannot_tell_apart()
    {
        var report = Check("USER-TWINS");

        Assert.Equal(("user", 1), (report.kind, report.exitCode));
        // Opened from a user list, twin-b counts as a marker project despite its markerless type.
        // That is only a note; the exit code 1 comes from the two markers looking alike.
        Assert.Equal(["Marker", "Marker"], report.projects.Select(p => p.mode));
        Assert.Contains(report.projects[1].notes, n => n.Contains("opens it as a marker project although its type is 'markerless horizontal'"));
        // The clash is reported on both sides, each project naming the other's id and code.
        Assert.Contains(report.projects[0].problems, p => p.Contains("marker of project 5 ('twin-b')"));
        Assert.Contains(report.projects[1].problems, p => p.Contains("marker of project 4 ('twin-a')"));
    }

    /// <summary>
    /// A user with an empty list and an unknown user are told apart by the message, though both end
    /// with code 2. The slashes in the last id do not turn it into a project or a file: the kind
    /// stays "user".
    /// </summary>
    [Theory]
    [InlineData("USER-NOBODY", "the user 'USER-NOBODY' has no projects on the service")]
    [InlineData("USER-UNKNOWN", "the service knows no user 'USER-UNKNOWN'")]
    [InlineData("USER/../../x", "the service knows no user 'USER/../../x'")] // an id, not a path
    public void A_user_without_projects_cannot_be_read(string user, string error)
    {
        var report = Check(user);

        Assert.Equal(("user", 2), (report.kind, report.exitCode));
        Assert.StartsWith(error, report.error);
    }
}
