/*
 * Runs an in-process web server whose routes each produce one kind of answer a download client
 * must handle: plain data, error statuses, oversized or stalled bodies, redirects, and answers
 * held back on demand. InitializeAsync must finish before Url gives usable addresses, because the
 * port is known only then. A middleware records requests in Paths ahead of the routes, so a test
 * can also prove that nothing was asked. Gates link the test, which opens them, to the handlers
 * waiting on them.
 */
using System.Collections.Concurrent;
using System.Text;
using ArViewer.Runtime;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Xunit;

namespace ArViewer.Tests.Net;

/// <summary>A Kestrel server on 127.0.0.1 with crafted answers for the download tests.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new();
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>A 3 × 2 PNG: top row red, green, blue; bottom row white, black, half-transparent grey.</summary>
    public static readonly byte[] Picture = ImageCodec.EncodePng(
        [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255, 0, 0, 0, 255, 128, 128, 128, 128], 3, 2);

    public static readonly byte[] Bytes = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();

    public string Url(string path) => BaseUrl + path;

    /// <summary>The paths asked for, in order.</summary>
    public ConcurrentQueue<string> Paths { get; } = new();

    /// <summary>Lets the waiting <c>/gate/{name}</c> request answer.</summary>
    public void Open(string name) => Gate(name).TrySetResult();

    /// <summary>
    /// Whichever side comes first creates the gate, so opening it before the request arrives also
    /// works: the handler then finds a completed task. The creation option keeps a waiting handler
    /// from running inside the opener's TrySetResult call.
    /// </summary>
    private TaskCompletionSource Gate(string name) => _gates.GetOrAdd(name, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.Use(async (ctx, next) =>
        {
            Paths.Enqueue(ctx.Request.Path + ctx.Request.QueryString);
            await next();
        });
        app.MapGet("/text", () => Results.Text("Horizontális", "text/plain; charset=utf-8"));
        // The byte order mark before "{}" must not show up in the decoded text.
        app.MapGet("/bom", () => Results.Bytes([0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}'], "application/json"));
        app.MapGet("/bytes", () => Results.Bytes(Bytes, "application/octet-stream"));
        app.MapGet("/picture.png", () => Results.Bytes(Picture, "image/png"));
        app.MapGet("/garbage.png", () => Results.Bytes(Encoding.ASCII.GetBytes("<html>not a picture</html>"), "image/png"));
        app.MapGet("/clip.mp3", () => Results.Bytes(Bytes, "audio/mpeg"));
        app.MapGet("/missing", () => Results.Text("no such project", "text/plain", statusCode: 404));
        // The length goes out in the header, so a client can refuse this answer before reading the
        // body.
        app.MapGet("/big", () => Results.Bytes(new byte[1000], "application/octet-stream"));
        app.MapGet("/big-stream", async (HttpContext ctx) =>
        {
            // No Content-Length: only the read loop can notice the size.
            for (int i = 0; i < 10; i++)
            {
                await ctx.Response.Body.WriteAsync(new byte[100]);
                await ctx.Response.Body.FlushAsync();
            }
        });
        // RequestAborted ends the delay as soon as the client gives up, so a timed-out request
        // does not keep its handler for 30 seconds.
        app.MapGet("/slow-headers", async (HttpContext ctx) => await Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted));
        app.MapGet("/slow-body", async (HttpContext ctx) =>
        {
            await ctx.Response.Body.WriteAsync(Encoding.ASCII.GetBytes("first part"));
            // The flush sends the headers and first bytes before the stall, so a timeout that
            // covered only the headers would miss this case.
            await ctx.Response.Body.FlushAsync();
            await Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted);
        });
        // A redirect with the given status to the "to" address (absolute or relative).
        app.MapGet("/redirect/{status:int}", (int status, string to, HttpContext ctx) =>
        {
            ctx.Response.StatusCode = status;
            ctx.Response.Headers.Location = to;
            return Task.CompletedTask;
        });
        app.MapGet("/gate/{name}", async (string name) =>
        {
            await Gate(name).Task;
            return Results.Text(name);
        });
        await app.StartAsync();
        _app = app;
        // The server was bound to port 0; after the start, Urls holds the port really chosen.
        BaseUrl = app.Urls.First();
    }

    public async Task DisposeAsync()
    {
        // Handlers still waiting on an unopened gate would hold up the graceful stop, so they are
        // released first.
        foreach (var gate in _gates.Values) gate.TrySetResult();
        if (_app != null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
