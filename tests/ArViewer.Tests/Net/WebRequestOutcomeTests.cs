/*
 * Checks that a finished request reports the right result, status, data and error for different
 * server answers, and that the size, pixel and time limits take effect. LoopbackServer supplies
 * the answers, and Run drains the MainLoop until the request is done, after which its fields can
 * be read. The NetLimits values, log sink and main-thread context are shared state, so Dispose
 * restores them after each test.
 */
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Net;

public sealed class WebRequestOutcomeTests(LoopbackServer server) : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly QuietLog _log = new();
    private readonly MainLoop _loop = new();

    public void Dispose()
    {
        NetLimits.Reset();
        _loop.Dispose();
        _log.Dispose();
    }

    private WebRequest Run(WebRequest request)
    {
        request.SendWebRequest();
        _loop.PumpUntil(() => request.IsDone);
        return request;
    }

    /// <summary>
    /// Rows stopped by a size or time limit expect status 0, even where the server had already sent
    /// its headers, as with /slow-body. A picture that arrives whole but cannot be decoded keeps
    /// its 200. The fragment must equal the text on success, but only occur in the error or text on
    /// failure.
    /// </summary>
    public static TheoryData<string, string, WebRequestResult, long, string?> Outcomes => new()
    {
        // path, kind, result, status, text or error fragment
        { "/text", "data", WebRequestResult.Success, 200, "Horizontális" },
        { "/bom", "data", WebRequestResult.Success, 200, "{}" },
        { "/missing", "data", WebRequestResult.ProtocolError, 404, "no such project" },
        { "/big", "data", WebRequestResult.DataProcessingError, 0, "response larger than 100 bytes" },
        { "/big-stream", "data", WebRequestResult.DataProcessingError, 0, "response larger than 100 bytes" },
        { "/slow-headers", "data", WebRequestResult.TimedOut, 0, "timed out after 1 s" },
        { "/slow-body", "data", WebRequestResult.TimedOut, 0, "timed out after 1 s" },
        { "/garbage.png", "texture", WebRequestResult.DataProcessingError, 200, "not a picture" },
        { "/missing", "texture", WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_kind_of_answer_ends_in_its_result(string path, string kind, WebRequestResult expected, long status, string? fragment)
    {
        // Only the slow answers get the short timeout: on a busy machine a quick answer can take over a second.
        NetLimits.Configure(timeoutSeconds: expected == WebRequestResult.TimedOut ? 1 : 20, maxDownloadBytes: 100, maxPicturePixels: 1000);
        string url = server.Url(path);

        var request = Run(kind == "texture" ? WebRequest.GetTexture(url) : WebRequest.Get(url));

        Assert.Equal(expected, request.Result);
        Assert.Equal(status, request.ResponseCode);
        // No row yields a texture: the data rows ask for none, and both texture rows fail.
        Assert.Null(request.Texture);
        if (expected == WebRequestResult.Success)
        {
            Assert.Null(request.Error);
            Assert.Equal(fragment, request.Text);
            Assert.Empty(_log.Errors);
        }
        else
        {
            // The two /missing rows get the same answer, but one looks for the server's message in
            // the body and the other for the status line in the error. Joining both strings serves
            // either.
            Assert.Contains(fragment!, request.Error + " " + request.Text);
            Assert.Single(_log.Errors, line => line.Contains(server.Url(path)) && line.Contains(request.Error!));
        }
    }

    [Fact]
    public void Bytes_audio_and_pictures_arrive_whole()
    {
        var bytes = Run(WebRequest.Get(server.Url("/bytes")));
        var audio = Run(WebRequest.GetAudio(server.Url("/clip.mp3")));
        var picture = Run(WebRequest.GetTexture(server.Url("/picture.png")));

        // The data holds every byte value once, so a text conversion on the way would show.
        Assert.Equal(LoopbackServer.Bytes, bytes.Data);
        Assert.Equal(256, bytes.DownloadedBytes);
        Assert.Equal(LoopbackServer.Bytes, audio.Data);
        Assert.Equal("audio/mpeg", audio.ContentType);
        Assert.Equal(WebRequestResult.Success, picture.Result);
        var texture = picture.Texture!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // Row 0 is the top row, so (2, 0) is its blue end.
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixel32(2, 0));
        // The colour must come back unscaled by its alpha: 128 stays 128, where premultiplying
        // would give about 64.
        Assert.Equal(new Color32(128, 128, 128, 128), texture.GetPixel32(2, 1));
    }

    [Fact]
    public void A_picture_over_the_pixel_limit_is_not_decoded()
    {
        var request = WebRequest.GetTexture(server.Url("/picture.png"));
        // The picture has 3 × 2 = 6 pixels, one over this limit. The downloaded bytes stay
        // available in Data; only the decoding is refused.
        request.MaxPixels = 5;

        Run(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Null(request.Texture);
        Assert.Equal(LoopbackServer.Picture, request.Data);
    }

    [Fact]
    public void A_request_limit_overrides_the_shared_one()
    {
        NetLimits.Configure(timeoutSeconds: 20, maxDownloadBytes: 10, maxPicturePixels: 1000);
        var request = WebRequest.Get(server.Url("/big"));
        // This equals the size of the answer, so it also shows that a body of exactly the limit
        // passes, while the shared limit of 10 would have stopped it.
        request.MaxBytes = 1000;

        Assert.Equal(WebRequestResult.Success, Run(request).Result);
        Assert.Equal(1000, request.DownloadedBytes);
    }
}
