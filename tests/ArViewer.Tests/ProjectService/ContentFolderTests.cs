/*
 * Runs a real project service over a scratch content folder and queries it by HTTP. The test
 * framework creates a new instance for each test case, so InitializeAsync writes the folder and
 * starts the host anew each time, and DisposeAsync takes both down. The tests look at how a record
 * is completed from the files beside it, at which paths can be reached, and at partial media
 * requests.
 */
using System.Net;
using System.Text.Json.Nodes;
using ArViewer.ProjectService;
using Xunit;

namespace ArViewer.Tests.ProjectService;

/// <summary>A folder of dropped projects served as is, with nothing outside it reachable.</summary>
public sealed class ContentFolderTests : IAsyncLifetime
{
    /// <summary>
    /// This text goes into a file next to the content folder, one level above it, so finding it in
    /// a response proves that a path climbed out.
    /// </summary>
    private const string Secret = "not-for-the-network";
    private readonly ScratchFolder scratch = new();
    private ProjectServiceHost host = null!;
    private HttpClient http = null!;

    private string Root => scratch.Combine("content");

    public async Task InitializeAsync()
    {
        var project = Directory.CreateDirectory(Path.Combine(Root, "my-vase")).FullName;
        Directory.CreateDirectory(Path.Combine(Root, "media"));
        File.WriteAllText(scratch.Combine("secret.txt"), Secret);
        // The project file names neither model nor marker; the service has to find both among the
        // files in the folder. The width of 12.6 is there to show rounding.
        File.WriteAllText(Path.Combine(project, "project.json"),
            """{"id": 7, "name": "My Vase", "description": "dropped", "markerWidth": 12.6, "markerHeight": 9, "type": "marker-based"}""");
        // The {service} placeholder must come back replaced by the address the host really listens
        // on, which is not known until it has started.
        File.WriteAllText(Path.Combine(project, "vase.gltf"),
            """{"asset":{"version":"2.0"},"uRLData":[{"gameObjectName":"Vase","linkURL":"{service}/webar/my-vase"}]}""");
        File.WriteAllBytes(Path.Combine(project, "vase-marker.png"), [0x89, (byte)'P', (byte)'N', (byte)'G']);
        File.WriteAllBytes(Path.Combine(Root, "media", "clip.mp3"), new byte[1000]);
        // The second code has no folder, so the user's list must leave it out and hold a single
        // project.
        File.WriteAllText(Path.Combine(Root, "users.json"), """{"USER-FOLDER": ["my-vase", "missing"]}""");
        host = await ProjectServiceHost.StartAsync(new ServiceOptions { ContentFolder = Root });
        http = new HttpClient { BaseAddress = new Uri(host.BaseAddress) };
    }

    public async Task DisposeAsync()
    {
        // The host stops before the scratch folder is deleted, since it serves files from there.
        http.Dispose();
        await host.DisposeAsync();
        scratch.Dispose();
    }

    [Fact]
    public async Task A_dropped_project_is_served_with_its_own_files_and_the_base_address_filled_in()
    {
        var record = (await http.GetJson("/api/project/my-vase")).GetProperty("project");
        Assert.Equal("/files/my-vase/vase.gltf", record.GetProperty("gltf").GetString());
        Assert.Equal("/files/my-vase/vase-marker.png", record.GetProperty("marker").GetString());
        // The raw JSON text is compared, so 12.6 has to arrive as the whole number 13 and not as
        // 13.0.
        Assert.Equal("13", record.GetProperty("markerWidth").GetRawText());

        var gltf = JsonNode.Parse(await http.GetStringAsync(host.BaseAddress + record.GetProperty("gltf").GetString()))!;
        Assert.Equal(host.BaseAddress + "/webar/my-vase", gltf["uRLData"]![0]!["linkURL"]!.GetValue<string>());
        Assert.Equal(4, (await http.GetByteArrayAsync(record.GetProperty("marker").GetString())).Length);
        Assert.Contains("My Vase", await http.GetStringAsync("/webar/my-vase"));

        var list = (await http.GetJson("/api/user/USER-FOLDER/project")).GetProperty("projects");
        Assert.Equal(7, Assert.Single(list.EnumerateArray()).GetProperty("id").GetInt32());

        // This folder is created while the service is running, so it is found only if projects are
        // looked up on request and not just at the start.
        var drop = Directory.CreateDirectory(Path.Combine(Root, "late-drop")).FullName;
        File.WriteAllText(Path.Combine(drop, "project.json"), """{"id": 8, "name": "Late", "type": "3d"}""");
        Assert.Equal(8, (await http.GetJson("/api/project/late-drop")).GetProperty("project").GetProperty("id").GetInt32());
    }

    /// <summary>
    /// The first two rows must succeed, which shows that the 404s below come from the paths
    /// themselves. In most others the encoded dots or slashes would, once decoded, lead from the
    /// project or media folder up to the secret file.
    /// </summary>
    [Theory]
    [InlineData("/files/my-vase/vase.gltf", HttpStatusCode.OK)]
    [InlineData("/media/clip.mp3", HttpStatusCode.OK)]
    [InlineData("/files/my-vase/..%2F..%2Fsecret.txt", HttpStatusCode.NotFound)]
    [InlineData("/files/my-vase/%2E%2E/%2E%2E/secret.txt", HttpStatusCode.NotFound)]
    [InlineData("/files/%2E%2E/secret.txt", HttpStatusCode.NotFound)]
    [InlineData("/files/..%2F/secret.txt", HttpStatusCode.NotFound)]
    [InlineData("/media/..%2F..%2Fsecret.txt", HttpStatusCode.NotFound)]
    [InlineData("/media/%2E%2E/%2E%2E/secret.txt", HttpStatusCode.NotFound)]
    [InlineData("/api/project/..%2F..", HttpStatusCode.NotFound)]
    [InlineData("/files/my-vase/%2Fetc%2Fpasswd", HttpStatusCode.NotFound)]
    public async Task Only_files_inside_the_folder_are_reachable(string path, HttpStatusCode expected)
    {
        // The path is passed on as plain text because Uri, which HttpClient relies on, would fold
        // the encoded dot segments away before sending.
        var (status, body) = await Http.RawGet(host.BaseAddress, path);
        Assert.Equal((int)expected, status);
        Assert.DoesNotContain(Secret, body);
        // A Unix password file normally begins with this text, so it covers the row that asks for
        // an absolute path.
        Assert.DoesNotContain("root:", body);
    }

    [Fact]
    public async Task Media_in_the_folder_is_served_with_ranges()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/media/clip.mp3");
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100, 199);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // Both ends of a byte range are inclusive, so 100 to 199 is 100 bytes out of 1000.
        Assert.Equal("bytes 100-199/1000", response.Content.Headers.ContentRange?.ToString());
    }
}
