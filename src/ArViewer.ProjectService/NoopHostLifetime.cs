using Microsoft.Extensions.Hosting;

namespace ArViewer.ProjectService;

/// <summary>Keeps the embedded host from claiming SIGTERM/SIGINT from the process that hosts it.</summary>
internal sealed class NoopHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
