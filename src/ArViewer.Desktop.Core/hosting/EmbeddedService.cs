using System.Net;
using System.Net.Sockets;
using ArViewer.ProjectService;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// The project service the program runs inside itself when no service address is set: demo
/// content on 127.0.0.1 with a free port. <see cref="Start"/> binds the port and returns at once,
/// so the window opens while the service starts beside it; requests made before it is up wait in
/// the port's queue. Stopped without waiting out open connections.
/// </summary>
internal sealed class EmbeddedService : IDisposable
{
    // Long enough for a small answer under way to finish, short enough that closing feels immediate.
    private static readonly TimeSpan StopGrace = TimeSpan.FromMilliseconds(50);

    private readonly Task<ProjectServiceHost?> _starting;
    private readonly Socket _socket;

    private EmbeddedService(Socket socket, Task<ProjectServiceHost?> starting)
    {
        _socket = socket;
        _starting = starting;
        BaseAddress = "http://" + socket.LocalEndPoint;
    }

    public string BaseAddress { get; }

    /// <summary>Completes when the service answers (true) or failed to start (false).</summary>
    public Task<bool> Started => _starting.ContinueWith(t => t.Result != null, TaskScheduler.Default);

    /// <summary>Starts the service on <paramref name="port"/> of the loopback address (0: a free one).</summary>
    /// <exception cref="SocketException">The port is taken.</exception>
    public static EmbeddedService Start(int port = 0)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // A replay asks for the recorded port again: the connections of the earlier run may linger.
        if (port != 0) socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        socket.Listen(512);
        var starting = Task.Run(async () =>
        {
            try
            {
                var host = await ProjectServiceHost.StartAsync(new ServiceOptions { ListenSocket = socket, Log = line => Log.Info("Project service: " + line) });
                Log.Info($"Project service: embedded, listening on {host.BaseAddress}");
                return host;
            }
            catch (Exception e)
            {
                // Refuse the waiting requests instead of leaving them to their time limits.
                socket.Dispose();
                Log.Error("Project service did not start: " + e.Message);
                return null;
            }
        });
        return new EmbeddedService(socket, starting);
    }

    public void Dispose()
    {
        // A service still starting is left to the end of the process; waiting for it would hold the exit.
        if (!_starting.IsCompleted)
        {
            _socket.Dispose();
            return;
        }
        if (_starting.Result is not { } host) return;
        try
        {
            // On the pool: the main thread's context is no longer pumped, so its continuations would never run.
            Task.Run(async () =>
            {
                using var grace = new CancellationTokenSource(StopGrace);
                await host.StopAsync(grace.Token);
                await host.DisposeAsync();
            }).Wait(StopGrace * 3);
        }
        catch (AggregateException e)
        {
            Log.Error("Project service did not stop cleanly: " + e.InnerException?.Message);
        }
    }
}
