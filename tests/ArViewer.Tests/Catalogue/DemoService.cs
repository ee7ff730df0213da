using ArViewer.App.Catalogue;
using ArViewer.ProjectService;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Catalogue;

/// <summary>The embedded project service with its demo content, without media, for one test class.</summary>
public sealed class DemoService : IAsyncLifetime
{
    private ProjectServiceHost? _host;
    private readonly HttpClient _http = new();

    public string BaseAddress => _host!.BaseAddress;

    public async Task InitializeAsync() => _host = await ProjectServiceHost.StartAsync(new ServiceOptions { GenerateMedia = false });

    /// <summary>
    /// What the service serves at <paramref name="path"/>, fetched without the app. It blocks on
    /// purpose: an await would resume on the headless frame loop, which only a step drains.
    /// </summary>
    public string Text(string path) => Task.Run(() => _http.GetStringAsync(BaseAddress + path)).GetAwaiter().GetResult();

    /// <summary>A demo project's record, read the way the app reads it.</summary>
    public Project Record(string code) => Json.FromJson<TheProject>(Text("/api/project/" + code)).project!;

    public async Task DisposeAsync()
    {
        _http.Dispose();
        if (_host != null) await _host.DisposeAsync();
    }
}
