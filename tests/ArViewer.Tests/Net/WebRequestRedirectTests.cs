/*
 * Sends requests to the /redirect route of one server, then judges by the result and by the Paths
 * of both servers which addresses were really asked. Redirect builds the starting address, Make
 * picks the kind of request and Run drives it to its end on the MainLoop. The servers are fields
 * rather than a class fixture, so each test starts with empty Paths and can count requests
 * exactly.
 */
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Net;

/// <summary>
/// Redirects are followed only while they stay on the first address's scheme, host and port:
/// the second loopback server (another port) stands for another host.
/// </summary>
public sealed class WebRequestRedirectTests : IAsyncLifetime
{
    private readonly LoopbackServer _first = new();
    private readonly LoopbackServer _other = new();
    private readonly QuietLog _log = new();
    private readonly MainLoop _loop = new();

    public async Task InitializeAsync()
    {
        await _first.InitializeAsync();
        await _other.InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        _loop.Dispose();
        _log.Dispose();
        await _first.DisposeAsync();
        await _other.DisposeAsync();
    }

    private WebRequest Run(WebRequest request)
    {
        request.SendWebRequest();
        _loop.PumpUntil(() => request.IsDone);
        return request;
    }

    private static WebRequest Make(string kind, string url) => kind switch
    {
        "texture" => WebRequest.GetTexture(url),
        "audio" => WebRequest.GetAudio(url),
        _ => WebRequest.Get(url),
    };

    /// <summary>
    /// The target travels as a query value, so it is escaped. A redirect nested in another is
    /// escaped once more per level, and the server undoes one level at each hop.
    /// </summary>
    private static string Redirect(LoopbackServer from, int status, string to) => from.Url($"/redirect/{status}?to={Uri.EscapeDataString(to)}");

    /// <summary>
    /// Each path is one the other server does answer, so a redirect followed by mistake would end
    /// in success and fail the test.
    /// </summary>
    [Theory]
    [InlineData(302, "data", "/text")]
    [InlineData(301, "data", "/text")]
    [InlineData(303, "data", "/text")]
    [InlineData(307, "texture", "/picture.png")]
    [InlineData(308, "audio", "/clip.mp3")]
    public void A_redirect_to_another_host_is_refused_and_that_host_is_never_asked(int status, string kind, string path)
    {
        string away = _other.Url(path);

        var request = Run(Make(kind, Redirect(_first, status, away)));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        // The request ends on the redirect answer itself, so a status such as 302 is reported.
        Assert.Equal(status, request.ResponseCode);
        Assert.Empty(request.Data!);
        Assert.Null(request.Texture);
        Assert.Contains($"redirect to '{_other.BaseUrl}{path}' refused", request.Error);
        Assert.Empty(_other.Paths);
        string line = Assert.Single(_log.Errors);
        Assert.Contains(request.Error!, line);
    }

    [Theory]
    [InlineData("https://127.0.0.1:{port}/text")] // another scheme on the same port
    [InlineData("http://localhost:{port}/text")] // another host name for the same machine
    [InlineData("//127.0.0.1:{other}/text")] // another port, written scheme-relative
    [InlineData("http://someone@127.0.0.1:{port}/text")] // user info may hide who is asked
    public void Every_hop_keeps_the_scheme_host_and_port(string target)
    {
        string to = target.Replace("{port}", new Uri(_first.BaseUrl).Port.ToString()).Replace("{other}", new Uri(_other.BaseUrl).Port.ToString());

        var request = Run(WebRequest.Get(Redirect(_first, 302, to)));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Contains("refused", request.Error);
        // The single entry is the /redirect request itself.
        Assert.Single(_first.Paths);
        Assert.Empty(_other.Paths);
    }

    [Fact]
    public void Redirects_on_the_same_host_are_followed_relative_or_absolute_up_to_ten()
    {
        // Two hops: an absolute address on the same server, then a relative one.
        string second = Redirect(_first, 307, "/text");
        var request = Run(WebRequest.Get(Redirect(_first, 302, second)));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("Horizontális", request.Text);
        // Two redirects and the final /text make three requests.
        Assert.Equal(3, _first.Paths.Count);

        string chain = _first.Url("/text");
        // Built from the inside out: eleven wraps put /text behind eleven redirects, one more than
        // allowed.
        for (int i = 0; i < 11; i++) chain = Redirect(_first, 302, chain);
        var looping = Run(WebRequest.Get(chain));
        Assert.Equal(WebRequestResult.ProtocolError, looping.Result);
        Assert.Contains("more than 10 redirects", looping.Error);
        // The two-hop request succeeded without logging an error, so the only line comes from the
        // long chain.
        Assert.Single(_log.Errors);
    }
}
