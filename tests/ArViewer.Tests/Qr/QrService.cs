/*
 * Answers the app's project, user, model and marker requests from canned records over real HTTP.
 * xunit awaits InitializeAsync, which starts the server and publishes BaseAddress, before the
 * tests use it, and DisposeAsync afterwards. A middleware ahead of the endpoints notes each
 * request in Paths, so requests that end in 404 are recorded too.
 */
using System.Collections.Concurrent;
using ArViewer.Tests.Gltf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Xunit;
using ModelRoot = SharpGLTF.Schema2.ModelRoot;

namespace ArViewer.Tests.Qr;

/// <summary>
/// A project service on 127.0.0.1 for the scan paths that records every request path as sent
/// (still escaped). Project codes name what comes back: "h", "v", "m", "3" are projects 11 to 14
/// of the four types; the faults are named by their codes ("away-PORT" redirects to 127.0.0.1:PORT). Users: "USER-3" has three projects,
/// "USER-EMPTY" none.
/// </summary>
public sealed class QrService : IAsyncLifetime
{
    /// <summary>
    /// Set after a successful start, so disposal does nothing when the start failed.
    /// </summary>
    private WebApplication? _app;

    public string BaseAddress { get; private set; } = "";

    /// <summary>Request targets (path and query) exactly as the requests sent them.</summary>
    public ConcurrentQueue<string> Paths { get; } = new();

    public static readonly string ModelText = MakeModel();

    /// <summary>
    /// An empty link becomes the default path, such as /model/11.gltf for id 11, and a null type is
    /// written as JSON null. Values go in unescaped, so they must hold no quotes or backslashes.
    /// </summary>
    public static string Record(int id, string? type, string gltf = "", string marker = "") =>
        "{" + $"\"id\":{id},\"name\":\"Project {id}\",\"description\":\"About {id}\",\"marker\":\"{(marker == "" ? $"/marker/{id}.png" : marker)}\",\"markerWidth\":21,\"markerHeight\":21," +
        $"\"json\":null,\"gltf\":\"{(gltf == "" ? $"/model/{id}.gltf" : gltf)}\",\"usdz\":null,\"type\":{(type == null ? "null" : $"\"{type}\"")},\"created\":null,\"updated\":null" + "}";

    private static string One(string record) => "{\"project\":" + record + "}";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free one; the real port is known after the start, when
        // BaseAddress is read.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.Use(async (ctx, next) =>
        {
            // RawTarget keeps the escapes that Request.Path would have decoded.
            Paths.Enqueue(ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()!.RawTarget);
            await next();
        });
        // status-500 carries a valid record, so just the status tells a client that it failed. In
        // marker-away, a link joined straight behind a host and port would turn them into user
        // info and the name after the @ into the host.
        app.MapGet("/api/project/{code}", (string code) => code.StartsWith("away-", StringComparison.Ordinal)
            ? Results.Redirect($"http://127.0.0.1:{code[5..]}/api/project/h") // to another host
            : code switch
        {
            "h" => Json(One(Record(11, "markerless horizontal"))),
            "v" => Json(One(Record(12, "markerless vertical"))),
            "m" => Json(One(Record(13, "marker-based"))),
            "3" => Json(One(Record(14, "3d"))),
            "unknown" => Json(One(Record(15, "Marker-Based"))),
            "no-type" => Json(One(Record(16, null))),
            "status-500" => Results.Text(One(Record(11, "3d")), "application/json", statusCode: 500),
            "garbage" => Results.Text("<html>busy</html>", "text/html"),
            "no-project" => Json("""{"error":"unknown project"}"""),
            "model-404" => Json(One(Record(17, "3d", gltf: "/model/missing"))),
            "marker-away" => Json(One(Record(18, "marker-based", marker: "@127.0.0.2:9/x.png"))),
            _ => Results.NotFound(),
        });
        app.MapGet("/api/user/{id}/project", (string id) => id switch
        {
            "USER-3" => Json("{\"projects\":[" + Record(21, "markerless horizontal") + "," + Record(22, "marker-based") + "," + Record(23, "3d") + "]}"),
            "USER-EMPTY" => Json("""{"projects":[]}"""),
            _ => Json("""{"projects":[""" + Record(31, "marker-based") + "]}"),
        });
        // Routing prefers the literal segment to {file}, so this path gives 404 while other names
        // give the model.
        app.MapGet("/model/missing", () => Results.NotFound());
        app.MapGet("/model/{file}", () => Results.Text(ModelText, "model/gltf+json"));
        app.MapGet("/marker/{file}", () => Results.Bytes(MarkerPng.Value, "image/png"));
        await app.StartAsync();
        _app = app;
        BaseAddress = app.Urls.First();
    }

    /// <summary>
    /// Drawn at the first marker request; Lazy lets concurrent requests share one result.
    /// </summary>
    private static readonly Lazy<byte[]> MarkerPng = new(() => ArViewer.Runtime.QrPicture.Make("marker", 4).EncodeToPNG());

    private static IResult Json(string body) => Results.Text(body, "application/json");

    private static string MakeModel()
    {
        var model = ModelRoot.CreateModel();
        var root = model.UseScene("Scene").CreateNode("Model");
        root.CreateNode("Quad").Mesh = GltfFiles.Quad(model, "quad");
        return GltfFiles.ToJson(model).ToJsonString();
    }

    public async Task DisposeAsync()
    {
        if (_app == null) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
