/*
 * Checks how WebRequest treats the address itself: a port nobody listens on, forms it does not
 * support, and local files given as a path or a file URI. Run sends a request and drains the
 * MainLoop until it is done, since completion arrives through that queue. The log sink and
 * main-thread context are process-wide, so Dispose puts them back after each test.
 */
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using Xunit;

namespace ArViewer.Tests.Net;

public sealed class WebRequestAddressTests : IDisposable
{
    private readonly QuietLog _log = new();
    private readonly MainLoop _loop = new();
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        NetLimits.Reset();
        _temp.Dispose();
        _loop.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// A limit of 0 does not mean "no bytes": the 12-byte file read below still loads with it.
    /// </summary>
    private WebRequest Run(string url, long maxBytes = 0)
    {
        var request = WebRequest.Get(url);
        request.MaxBytes = maxBytes;
        request.SendWebRequest();
        _loop.PumpUntil(() => request.IsDone);
        return request;
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_logged_without_the_query()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // Once the listener stops, nothing accepts on the port it was given, so connecting is
        // refused.
        listener.Stop();

        var request = Run($"http://127.0.0.1:{port}/api/user/7/project?token=secret#part");

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(request.Data!);
        // Only this request's line counts: other tests' background work may log meanwhile.
        string line = Assert.Single(_log.Errors, e => e.Contains($"127.0.0.1:{port}"));
        Assert.Contains($"http://127.0.0.1:{port}/api/user/7/project", line);
        Assert.DoesNotContain("secret", line);
    }

    /// <summary>
    /// The file address in these rows names a host, unlike the local file address accepted by the
    /// next test.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file.txt")]
    [InlineData("data:text/plain,hello")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file://example.com/share/file.txt")]
    [InlineData("relative/file.txt")]
    [InlineData("http:/missing-host")]
    [InlineData("")]
    public void Other_addresses_fail_without_fetching(string url)
    {
        var request = Run(url);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("unsupported address", request.Error);
        Assert.Single(_log.Errors, e => e.Contains("unsupported address"));
    }

    [Fact]
    public void Local_files_are_read_by_path_or_file_address_within_the_size_limit()
    {
        // AbsoluteUri percent-encodes the space and the accented letter, so the run by URI also
        // checks that the address is decoded back to the real path.
        string path = _temp.File("Horizontális model.gltf");
        File.WriteAllText(path, "{\"asset\":{}}");

        var byPath = Run(path);
        var byUri = Run(new Uri(path).AbsoluteUri);
        // The file holds 12 bytes, over the limit of 5.
        var tooBig = Run(path, maxBytes: 5);
        var missing = Run(_temp.File("none.gltf"));

        Assert.Equal((WebRequestResult.Success, "{\"asset\":{}}"), (byPath.Result, byPath.Text));
        Assert.Equal((WebRequestResult.Success, "{\"asset\":{}}"), (byUri.Result, byUri.Text));
        Assert.Equal(WebRequestResult.DataProcessingError, tooBig.Result);
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
    }
}
