/*
 * Runs a small web server on loopback that picks its answer from the requested path, so a test can
 * cause one particular failure by its choice of project code. InitializeAsync builds the routes,
 * starts the server and only then sets BaseAddress. Each request passes through a step that
 * records its path before a route answers. Codes the project route does not treat itself are
 * copied into the record's model path, which carries the fault on to the model routes. Requests
 * can overlap, so the recorded paths and the gates are kept in concurrent collections.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Xunit;

namespace ArViewer.Tests.Catalogue;

/// <summary>
/// A project service on 127.0.0.1 that answers badly on purpose. The project code names the
/// fault; every record is project 7, whose model path names the model's fault. The code
/// "away-PORT" and the model of "model-away-PORT" redirect to 127.0.0.1:PORT, another host;
/// "held-N-TAG" answers project N once the test lets it go (<see cref="Answer"/>).
/// </summary>
public sealed class CraftedService : IAsyncLifetime
{
    /// <summary>
    /// Stays null until the server has started, so DisposeAsync has nothing to stop after a failed
    /// start.
    /// </summary>
    private WebApplication? _app;

    public string BaseAddress { get; private set; } = "";

    /// <summary>The paths asked for, in order.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Paths { get; } = new();

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, TaskCompletionSource> _held = new();

    /// <summary>
    /// Whichever comes first, the request or Answer, creates the gate, so an early Answer is not
    /// lost and the request then passes at once. Continuations run asynchronously so that the
    /// request is not carried on inside the test's call to Answer.
    /// </summary>
    private TaskCompletionSource Gate(string code) => _held.GetOrAdd(code, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>Lets the held answer of <paramref name="code"/> ("held-N-TAG") go out.</summary>
    public void Answer(string code) => Gate(code).TrySetResult();

    private static IResult Away(string path, string port) => Results.Redirect($"http://127.0.0.1:{port}{path}");

    /// <summary>
    /// A null type is written as JSON null, not as a string. The texts are inserted without
    /// escaping, so callers must pass values that need none.
    /// </summary>
    private static string Record(string? type, string gltf, int id = 7) =>
        "{\"project\":{\"id\":" + id.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ""","name":"Seven","description":null,"marker":"/m.png","markerWidth":10,"markerHeight":10,"json":null,"gltf":"""
        + $"\"{gltf}\",\"usdz\":null,\"type\":{(type == null ? "null" : $"\"{type}\"")}" + ""","created":null,"updated":null}}""";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port; the real one is read from app.Urls after the
        // start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.Use(async (ctx, next) =>
        {
            // Recorded before the route runs, so a request that is held, stalls or is aborted is
            // listed too.
            Paths.Enqueue(ctx.Request.Path);
            await next();
        });
        app.MapGet("/api/project/{code}", async (string code, HttpContext ctx) =>
        {
            // Drops the five characters of "away-", so "away-5001" redirects to port 5001. A code
            // such as "model-away-5001" does not match here and gets a normal record.
            if (code.StartsWith("away-", StringComparison.Ordinal)) return Away("/api/project/ok", code[5..]);
            // "held-N-TAG": project N, answered when the test says so.
            if (code.StartsWith("held-", StringComparison.Ordinal) && code.Split('-') is [_, var n, _] && int.TryParse(n, out int id))
            {
                // A client that gives up cancels the wait, so an unanswered gate does not keep its
                // request alive.
                await Gate(code).Task.WaitAsync(ctx.RequestAborted);
                return Results.Text(Record("3d", "/model/ok", id), "application/json");
            }
            switch (code)
            {
                case "slow": await Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted); return Results.Empty;
                // The body is a good record, so only the status shows the failure.
                case "status-500": return Results.Text(Record("3d", "/model/ok"), "application/json", statusCode: 500);
                case "garbage": return Results.Text("<html>busy</html>", "text/html");
                case "no-project": return Results.Text("""{"error":"unknown project"}""", "application/json");
                case "no-type": return Results.Text(Record(null, "/model/ok"), "application/json");
                // For example, "missing" gets a good record whose model is /model/missing, and
                // that download then answers 404.
                default: return Results.Text(Record("3d", "/model/" + code), "application/json");
            }
        });
        app.MapGet("/model/model-away-{port}", (string port) => Away("/model/ok", port));
        app.MapGet("/model/ok", () => Results.Text("""{"asset":{"version":"2.0"}}""", "model/gltf+json"));
        app.MapGet("/model/missing", () => Results.Text("""{"error":"unknown file"}""", "application/json", statusCode: 404));
        app.MapGet("/model/error", () => Results.Text("<html>server error</html>", "text/html", statusCode: 500));
        app.MapGet("/model/stalls", async (HttpContext ctx) =>
        {
            await ctx.Response.WriteAsync("{\"asset\":");
            // Flushing sends the success status and half the JSON at once, so the client is
            // already reading the body when the answer stalls.
            await ctx.Response.Body.FlushAsync();
            await Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted);
        });
        await app.StartAsync();
        _app = app;
        BaseAddress = app.Urls.First();
    }

    /// <summary>An address on loopback where nothing listens.</summary>
    public static string Closed()
    {
        // Binding to port 0 finds a port that is free; stopping the listener leaves nobody
        // answering on it.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public async Task DisposeAsync()
    {
        if (_app == null) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
