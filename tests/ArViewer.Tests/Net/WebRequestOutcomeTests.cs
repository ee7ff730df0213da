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
        _loop.PumpUntil(() => request.isDone);
        return request;
    }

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
        NetLimits.Configure(timeoutSeconds: 1, maxDownloadBytes: 100, maxPicturePixels: 1000);
        string url = server.Url(path);

        var request = Run(kind == "texture" ? WebRequest.GetTexture(url) : WebRequest.Get(url));

        Assert.Equal(expected, request.result);
        Assert.Equal(status, request.responseCode);
        Assert.Null(request.texture);
        if (expected == WebRequestResult.Success)
        {
            Assert.Null(request.error);
            Assert.Equal(fragment, request.text);
            Assert.Empty(_log.Errors);
        }
        else
        {
            Assert.Contains(fragment!, request.error + " " + request.text);
            Assert.Single(_log.Errors, line => line.Contains(server.Url(path)) && line.Contains(request.error!));
        }
    }

    [Fact]
    public void Bytes_audio_and_pictures_arrive_whole()
    {
        var bytes = Run(WebRequest.Get(server.Url("/bytes")));
        var audio = Run(WebRequest.GetAudio(server.Url("/clip.mp3")));
        var picture = Run(WebRequest.GetTexture(server.Url("/picture.png")));

        Assert.Equal(LoopbackServer.Bytes, bytes.data);
        Assert.Equal(256, bytes.downloadedBytes);
        Assert.Equal(LoopbackServer.Bytes, audio.data);
        Assert.Equal("audio/mpeg", audio.contentType);
        Assert.Equal(WebRequestResult.Success, picture.result);
        var texture = picture.texture!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixel32(2, 0));
        Assert.Equal(new Color32(128, 128, 128, 128), texture.GetPixel32(2, 1));
    }

    [Fact]
    public void A_picture_over_the_pixel_limit_is_not_decoded()
    {
        var request = WebRequest.GetTexture(server.Url("/picture.png"));
        request.maxPixels = 5;

        Run(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Null(request.texture);
        Assert.Equal(LoopbackServer.Picture, request.data);
    }

    [Fact]
    public void A_request_limit_overrides_the_shared_one()
    {
        NetLimits.Configure(timeoutSeconds: 20, maxDownloadBytes: 10, maxPicturePixels: 1000);
        var request = WebRequest.Get(server.Url("/big"));
        request.maxBytes = 1000;

        Assert.Equal(WebRequestResult.Success, Run(request).result);
        Assert.Equal(1000, request.downloadedBytes);
    }
}
