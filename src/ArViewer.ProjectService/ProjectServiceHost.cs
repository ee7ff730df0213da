using ArViewer.ProjectService.Content;
using ArViewer.ProjectService.Demo;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ArViewer.ProjectService;

/// <summary>
/// The project service running inside the current process. It listens on loopback and serves either the
/// generated demo content or a content folder; it never takes over the process's signals.
/// </summary>
public sealed class ProjectServiceHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly CancellationTokenSource stopping = new();
    private bool stopped;

    private ProjectServiceHost(WebApplication app, string baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The address the service answers on, e.g. "http://127.0.0.1:40765" (no trailing slash).</summary>
    public string BaseAddress { get; }

    public static async Task<ProjectServiceHost> StartAsync(ServiceOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new ServiceOptions();
        // No settings file is read, so none is watched: by default the host would watch the working
        // folder and every folder below it (a launcher starts us in the home folder) for appsettings.json.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
        });
        builder.Logging.ClearProviders();
        if (options.ListenSocket is { LocalEndPoint: { } bound } socket)
        {
            builder.WebHost.UseUrls("http://" + bound);
            builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = _ => socket);
        }
        else
            builder.WebHost.UseUrls(options.Urls);
        builder.Services.AddSingleton<IHostLifetime, NoopHostLifetime>();
        var app = builder.Build();

        // Content depends on the bound address, which is known only once listening; handlers wait for it.
        var source = new TaskCompletionSource<IProjectSource>(TaskCreationOptions.RunContinuationsAsynchronously);
        Routes.Map(app, source.Task);
        await app.StartAsync(cancellationToken);

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var baseAddress = address.TrimEnd('/');
        var host = new ProjectServiceHost(app, baseAddress);
        try
        {
            source.SetResult(options.ContentFolder is { } folder
                ? new FolderProjectSource(Path.GetFullPath(folder), baseAddress)
                : DemoProjectSource.Create(baseAddress, options, host.stopping.Token));
        }
        catch (Exception e)
        {
            source.SetException(e);
            await host.DisposeAsync();
            throw;
        }
        return host;
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (stopped)
            return;
        stopped = true;
        await stopping.CancelAsync();
        await app.StopAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await app.DisposeAsync();
        stopping.Dispose();
    }
}
