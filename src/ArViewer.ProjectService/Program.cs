/*
 * Runs the service as a console program: it reads the options, starts the host, prints its address
 * and waits for SIGINT or SIGTERM. Returning then disposes the host, which stops it. The exit code
 * is 2 for an unknown option or an absent content folder.
 */
using System.Runtime.InteropServices;
using ArViewer.ProjectService;

string? content = null, urls = null, mediaCache = null;
for (var i = 0; i < args.Length; i++)
{
    // Moves i on to the value, so the loop does not take it for an option.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--content": content = Value(); break;
        case "--urls": urls = Value(); break;
        case "--media-cache": mediaCache = Value(); break;
        default:
            Console.Error.WriteLine("usage: ArViewer.ProjectService [--content DIR] [--urls http://127.0.0.1:PORT] [--media-cache DIR]");
            return 2;
    }
}
if (content is not null && !Directory.Exists(content))
{
    Console.Error.WriteLine($"content folder not found: {content}");
    return 2;
}

var stop = new TaskCompletionSource();
// Cancel = true suppresses the immediate termination, and TrySetResult tolerates a second signal.
using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });

await using var host = await ProjectServiceHost.StartAsync(new ServiceOptions
{
    Urls = urls ?? "http://127.0.0.1:0",
    ContentFolder = content,
    MediaCacheFolder = mediaCache,
    Log = Console.Error.WriteLine,
});
Console.WriteLine($"ArViewer project service listening on {host.BaseAddress} ({(content is null ? "demo content" : Path.GetFullPath(content))})");
await stop.Task;
return 0;
