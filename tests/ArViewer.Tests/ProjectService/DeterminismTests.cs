/*
 * Compares what the service hands out between separate runs and between simultaneous requests.
 * Snapshot starts a service, collects the records, models and markers of every demo project and
 * stops it again, so two calls give two independent runs to compare.
 */
using System.Net.Http;
using ArViewer.ProjectService;
using ArViewer.ProjectService.Demo;
using Xunit;

namespace ArViewer.Tests.ProjectService;

public class DeterminismTests
{
    [Fact]
    public async Task Two_starts_serve_the_same_bytes_apart_from_the_base_address_and_a_stopped_service_is_gone()
    {
        var a = await Snapshot();
        var b = await Snapshot();
        Assert.Equal(a.Files.Keys, b.Files.Keys);
        foreach (var (path, bytes) in a.Files)
            Assert.True(bytes.SequenceEqual(b.Files[path]), $"{path} differs between runs");

        using var http = new HttpClient();
        // The host was stopped when Snapshot returned, so nothing may answer at its address any
        // more.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(a.BaseAddress + "/login"));
    }

    [Fact]
    public async Task Files_made_on_their_first_request_answer_requests_arriving_together_with_the_same_bytes()
    {
        // A fresh host is needed here, because only the first request for a file exercises its
        // creation.
        await using var host = await ProjectServiceHost.StartAsync(new ServiceOptions { GenerateMedia = false });
        using var http = new HttpClient { BaseAddress = new Uri(host.BaseAddress) };
        var code = DemoContent.Projects[0].Code;
        foreach (var file in new[] { "model.gltf", "marker.png" })
        {
            // Six requests start without waiting for one another, so several can arrive before the
            // file is ready.
            var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => http.GetByteArrayAsync($"/files/{code}/{file}")));
            Assert.NotEmpty(answers[0]);
            Assert.All(answers, a => Assert.True(a.SequenceEqual(answers[0]), $"{file} differs between requests"));
        }
    }

    private static async Task<(string BaseAddress, SortedDictionary<string, byte[]> Files)> Snapshot()
    {
        await using var host = await ProjectServiceHost.StartAsync(new ServiceOptions { GenerateMedia = false });
        using var http = new HttpClient { BaseAddress = new Uri(host.BaseAddress) };
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var paths = DemoContent.Projects
            .SelectMany(p => new[] { $"/api/project/{p.Code}", $"/files/{p.Code}/model.gltf", $"/files/{p.Code}/marker.png" })
            .Append($"/api/user/{DemoContent.DemoUserId}/project");
        foreach (var path in paths)
        {
            var bytes = await http.GetByteArrayAsync(path);
            // Text has the run's own address replaced by a fixed marker, since that may differ.
            // PNG bytes are left alone, because a round trip through UTF-8 would corrupt them and
            // could hide a difference.
            files[path] = path.EndsWith(".png", StringComparison.Ordinal)
                ? bytes
                : System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(bytes).Replace(host.BaseAddress, "{service}"));
        }
        return (host.BaseAddress, files);
    }
}
