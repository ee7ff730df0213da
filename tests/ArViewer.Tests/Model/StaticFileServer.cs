/*
 * Answers requests with the file that the URL path names below the folder, or with 404 when there
 * is none. The constructor picks a port, starts listening and leaves one background loop running.
 * That loop handles one request at a time and ends once Dispose closes the listener.
 */
using System.Net;
using System.Net.Sockets;

namespace ArViewer.Tests.Model;

/// <summary>Serves the files of a folder over HTTP on 127.0.0.1 (a free port) until disposed.</summary>
internal sealed class StaticFileServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _folder;

    public StaticFileServer(string folder)
    {
        _folder = folder;
        // An HttpListener prefix needs a concrete port number, so a short-lived socket on port 0
        // lets the system choose one and frees it again.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Address = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(Address + "/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Address { get; }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait throw, which ends the loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var path = Path.GetFullPath(Path.Combine(_folder, context.Request.Url!.AbsolutePath.TrimStart('/')));
            if (path.StartsWith(_folder, StringComparison.Ordinal) && File.Exists(path))
            {
                var bytes = await File.ReadAllBytesAsync(path);
                await context.Response.OutputStream.WriteAsync(bytes);
            }
            else context.Response.StatusCode = 404;
            context.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();
}
