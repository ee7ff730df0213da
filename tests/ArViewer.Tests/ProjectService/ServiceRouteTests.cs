/*
 * Checks the HTTP face of the demo service: project records, a user's project list, the files they
 * point to, the HTML pages and the 404 answers. The tests share one running host through the
 * fixture and only read from it, so their order does not matter. Expected values come from
 * DemoContent, and GetJson and Keys turn answers into elements and key lists that can be compared
 * whole.
 */
using System.Net;
using System.Text.Json;
using ArViewer.ProjectService.Demo;
using Xunit;

namespace ArViewer.Tests.ProjectService;

public class ServiceRouteTests(DemoServiceFixture service) : IClassFixture<DemoServiceFixture>
{
    /// <summary>
    /// Compared as a sequence with the keys in the order the service wrote them, so a moved, added
    /// or missing key fails as well as a renamed one.
    /// </summary>
    private static readonly string[] RecordKeys =
        ["id", "name", "description", "marker", "markerWidth", "markerHeight", "json", "gltf", "usdz", "type", "created", "updated"];

    [Fact]
    public async Task Every_project_answers_one_record_in_the_project_envelope_and_its_paths_resolve()
    {
        // The address ends with the port and has no trailing slash; tests rely on that when they
        // append a path to it.
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", service.Host.BaseAddress);
        var ids = new HashSet<int>();
        foreach (var info in DemoContent.Projects)
        {
            var envelope = await service.Http.GetJson("/api/project/" + info.Code);
            Assert.Equal(["project"], envelope.Keys());
            var record = envelope.GetProperty("project");
            Assert.Equal(RecordKeys, record.Keys());
            // Add returns false for an id seen before, which makes this the check that ids are
            // unique.
            Assert.True(ids.Add(record.GetProperty("id").GetInt32()));
            Assert.Equal(info.Name, record.GetProperty("name").GetString());

            foreach (var (key, mediaType) in new[] { ("gltf", "model/gltf+json"), ("marker", "image/png") })
            {
                // The record holds a path without a host, so the base address is put in front.
                using var file = await service.Http.GetAsync(service.Host.BaseAddress + record.GetProperty(key).GetString());
                Assert.Equal(HttpStatusCode.OK, file.StatusCode);
                Assert.Equal(mediaType, file.Content.Headers.ContentType?.MediaType);
            }
        }
    }

    [Fact]
    public async Task Sample_codes_are_three_guids_and_the_types_cover_every_anchoring_and_an_unknown_one()
    {
        Assert.Equal(3, DemoContent.SampleCodes.Count);
        // Only lower-case hex passes, in groups of 8, 4, 4, 4 and 12.
        Assert.All(DemoContent.SampleCodes, code => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", code));
        Assert.Equal(3, DemoContent.SampleCodes.Distinct().Count());

        var types = new List<string>();
        foreach (var info in DemoContent.Projects)
            types.Add((await service.Http.GetJson("/api/project/" + info.Code)).GetProperty("project").GetProperty("type").GetString()!);
        // Types are matched by the words they contain, except for marker-based and 3d, which must
        // be exact. Markerless without horizontal stands for the other plane anchoring.
        Assert.Contains(types, t => t.Contains("markerless") && t.Contains("horizontal"));
        Assert.Contains(types, t => t.Contains("markerless") && !t.Contains("horizontal"));
        Assert.Contains("marker-based", types);
        Assert.Contains("3d", types);
        // Both exclusions apply, so this needs a type that fits none of the kinds above.
        Assert.Contains(types, t => !t.Contains("markerless") && t is not "marker-based" and not "3d");
    }

    [Fact]
    public async Task The_demo_user_lists_three_marker_projects_with_whole_number_widths()
    {
        Assert.StartsWith("USER", DemoContent.DemoUserId);
        var envelope = await service.Http.GetJson("/api/user/" + DemoContent.DemoUserId + "/project");
        Assert.Equal(["projects"], envelope.Keys());
        var projects = envelope.GetProperty("projects").EnumerateArray().ToList();
        Assert.Equal(3, projects.Count);
        foreach (var record in projects)
        {
            Assert.Equal(RecordKeys, record.Keys());
            Assert.Equal("marker-based", record.GetProperty("type").GetString());
            foreach (var key in new[] { "markerWidth", "markerHeight" })
            {
                var width = record.GetProperty(key);
                // The raw JSON text is matched: 20 passes, while 20.0 and a quoted "20" do not.
                Assert.Matches("^[0-9]+$", width.GetRawText());
                Assert.True(width.GetInt32() > 0);
            }
        }
    }

    /// <summary>
    /// The cases include near misses of real names: a valid code with one more character, a valid
    /// user followed by escaped slashes and dots, and a real project with a file it lacks. Names
    /// must therefore match whole, and the error text depends on the route asked.
    /// </summary>
    [Theory]
    [InlineData("/api/project/no-such-code", "unknown project")]
    [InlineData("/api/project/" + DemoContent.ArmchairCode + "x", "unknown project")]
    [InlineData("/api/user/USER-NOBODY/project", "unknown user")]
    [InlineData("/api/user/" + DemoContent.DemoUserId + "%2F..%2FUSER-X/project", "unknown user")]
    [InlineData("/files/" + DemoContent.ArmchairCode + "/nothing.gltf", "unknown file")]
    [InlineData("/files/no-such-code/model.gltf", "unknown file")]
    [InlineData("/media/nothing.mp4", "unknown file")]
    [InlineData("/webar/no-such-code", "unknown project")]
    public async Task Unknown_things_answer_404_with_a_json_error(string path, string error)
    {
        using var response = await service.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(error, body.GetProperty("error").GetString());
    }

    [Fact]
    public async Task Login_and_project_pages_are_html_and_a_project_page_names_its_project()
    {
        using var login = await service.Http.GetAsync("/login");
        Assert.Equal("text/html", login.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<form", await login.Content.ReadAsStringAsync());

        foreach (var info in DemoContent.Projects)
        {
            using var page = await service.Http.GetAsync(DemoContent.WebArAddress(service.Host.BaseAddress, info.Code));
            Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
            // The name is compared unescaped, so a demo name with a character that the page writes
            // as an HTML entity would not be found.
            Assert.Contains($"<h1>{info.Name}</h1>", await page.Content.ReadAsStringAsync());
        }
    }
}
