/*
 * Runs a small web server inside the test process for the classes that take it as a fixture. xUnit
 * awaits InitializeAsync before the first test of a class and DisposeAsync after the last one, so
 * BaseUrl is filled in time and Requests adds up over the whole class. Pictures are drawn from the
 * seed in the path at each request.
 */
using System.Collections.Concurrent;
using System.Text;
using ArViewer.Runtime;
using ArViewer.Tests.Ar;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Xunit;

namespace ArViewer.Tests.Markers;

/// <summary>
/// Marker pictures over HTTP on 127.0.0.1: <c>/pic/{seed}.png</c> is a detailed 128 px picture,
/// <c>/big/{seed}.png</c> the same at 300 px, <c>/files/{code}/marker.png</c> picture 31; <c>/missing</c> answers 404, <c>/garbage.png</c> no picture.
/// Counts the requests per path.
/// </summary>
public sealed class MarkerPictureServer : IAsyncLifetime
{
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>
    /// Keyed by path without the query. It is a concurrent dictionary because requests may be
    /// handled on several threads at once.
    /// </summary>
    public ConcurrentDictionary<string, int> Requests { get; } = new();

    public string Url(string path) => BaseUrl + path;

    /// <summary>An address on which nothing listens.</summary>
    public static string Closed() => "http://127.0.0.1:9/pic/1.png";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so the real address can be read from app.Urls
        // only after StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.Use(async (ctx, next) =>
        {
            // Counts before the request is routed, so a path that ends in 404 is counted too.
            Requests.AddOrUpdate(ctx.Request.Path, 1, (_, n) => n + 1);
            await next();
        });
        app.MapGet("/pic/{seed:int}.png", (int seed) => Results.Bytes(Png(seed, 128), "image/png"));
        app.MapGet("/big/{seed:int}.png", (int seed) => Results.Bytes(Png(seed, 300), "image/png"));
        app.MapGet("/files/{code}/marker.png", () => Results.Bytes(Png(31, 128), "image/png"));
        app.MapGet("/missing", () => Results.Text("no such marker", "text/plain", statusCode: 404));
        // Sent as image/png although it is text, so a client has to look at the bytes to notice.
        app.MapGet("/garbage.png", () => Results.Bytes(Encoding.ASCII.GetBytes("<html>not a picture</html>"), "image/png"));
        await app.StartAsync();
        _app = app;
        BaseUrl = app.Urls.First();
    }

    private static byte[] Png(int seed, int size)
    {
        var t = TestPictures.Blocks(seed, size);
        return ImageCodec.EncodePng(t.GetRgbaBytes(), size, size);
    }

    public async Task DisposeAsync()
    {
        if (_app != null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
