using ArViewer.ProjectService;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// The project service the program runs inside itself when no service address is set: demo
/// content on 127.0.0.1 with a free port. Started before the window opens, stopped after it closes.
/// </summary>
internal sealed class EmbeddedService : IDisposable
{
    private readonly ProjectServiceHost _host;

    private EmbeddedService(ProjectServiceHost host) => _host = host;

    public string BaseAddress => _host.BaseAddress;

    public static EmbeddedService Start()
    {
        var host = ProjectServiceHost.StartAsync(new ServiceOptions { Log = line => Log.Info("Project service: " + line) })
            .GetAwaiter().GetResult();
        Log.Info($"Project service: embedded, listening on {host.BaseAddress}");
        return new EmbeddedService(host);
    }

    public void Dispose()
    {
        try
        {
            _host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException e)
        {
            Log.Error("Project service did not stop cleanly: " + e.InnerException?.Message);
        }
    }
}
