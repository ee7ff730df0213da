using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace ArViewer.Tests.Media;

/// <summary>
/// Serves the files of one folder on 127.0.0.1 (with Range support) and records every path asked for.
/// Start and stop block on a pool thread, so that no frame loop's synchronization context is involved.
/// </summary>
public sealed class FileServer : IDisposable
{
    private readonly WebApplication _app;

    private FileServer(WebApplication app, string folder)
    {
        _app = app;
        Folder = folder;
    }

    public string Folder { get; }

    public string BaseUrl => _app.Urls.First();

    public ConcurrentQueue<string> Requests { get; } = new();

    public string Url(string name) => BaseUrl + "/" + name;

    public static FileServer Start(string folder) => Task.Run(() => StartAsync(folder)).GetAwaiter().GetResult();

    private static async Task<FileServer> StartAsync(string folder)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new FileServer(app, folder);
        app.MapGet("/{name}", (string name) =>
        {
            server.Requests.Enqueue(name);
            var path = Path.Combine(folder, Path.GetFileName(name));
            return File.Exists(path) ? Results.File(path, "application/octet-stream", enableRangeProcessing: true) : Results.NotFound();
        });
        await app.StartAsync();
        return server;
    }

    public void Dispose() => Task.Run(async () =>
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }).GetAwaiter().GetResult();
}
