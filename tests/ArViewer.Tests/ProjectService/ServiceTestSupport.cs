/*
 * Gives the service tests their shared footing: a running demo host with a client, JSON and raw
 * HTTP helpers, temporary folders and a lookup for external programs. xunit calls InitializeAsync
 * before the first test of a class and DisposeAsync after the last, so Host and Http are set only
 * in between. Tests that need their own options start a host themselves and use the helpers alone.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using ArViewer.ProjectService;
using Xunit;

namespace ArViewer.Tests.ProjectService;

/// <summary>One demo service for a test class, with media cached in a temp folder that survives between runs.</summary>
public sealed class DemoServiceFixture : IAsyncLifetime
{
    /// <summary>
    /// The path is fixed, so test classes and the service process started by another test share the
    /// media already made.
    /// </summary>
    public static readonly string MediaCache = Path.Combine(Path.GetTempPath(), "arviewer-test-media");

    public ProjectServiceHost Host { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Host = await ProjectServiceHost.StartAsync(new ServiceOptions { MediaCacheFolder = MediaCache });
        Http = new HttpClient { BaseAddress = new Uri(Host.BaseAddress) };
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so its connections are closed before the host stops.
        Http.Dispose();
        await Host.DisposeAsync();
    }
}

internal static class Http
{
    /// <summary>
    /// Asserts success and a JSON media type before parsing, so a wrong answer is reported by path
    /// and status instead of as a parse error.
    /// </summary>
    public static async Task<JsonElement> GetJson(this HttpClient http, string path)
    {
        using var response = await http.GetAsync(path);
        Assert.True(response.IsSuccessStatusCode, $"{path} answered {(int)response.StatusCode}");
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.MediaType);
        // Clone makes the returned element independent of the JsonDocument it was read from.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    public static string[] Keys(this JsonElement element) => element.EnumerateObject().Select(p => p.Name).ToArray();

    /// <summary>Sends the path byte for byte, so escapes like %2E%2E reach the server as written.</summary>
    public static async Task<(int Status, string Body)> RawGet(string baseAddress, string path)
    {
        var uri = new Uri(baseAddress);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        await using var stream = tcp.GetStream();
        // Connection: close makes the server end the stream after its answer; reading to the end
        // would otherwise wait on an open connection.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync();
        // Splitting "HTTP/1.1 404 Not Found" into three parts leaves 404 as the second.
        var status = int.Parse(text.Split(' ', 3)[1]);
        // The body is what follows the first blank line, as sent: chunked transfer is not decoded.
        var body = text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        return (status, body);
    }
}

/// <summary>A fresh folder under the system temp folder, deleted on dispose.</summary>
internal sealed class ScratchFolder : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Path already has its value here.
    /// </summary>
    public ScratchFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "arviewer-service-test-" + Guid.NewGuid().ToString("N"));

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        // A folder that is already gone is accepted, so a test may delete it itself.
        try { Directory.Delete(Path, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}

/// <summary>External tools some tests need: skipped when missing, unless ARVIEWER_REQUIRE_ALL=1 makes that a failure.</summary>
internal static class Tool
{
    /// <summary>
    /// Returns the first match in PATH order, or null. The exact name is sought, with no extension
    /// added.
    /// </summary>
    public static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    public static string Require(string name)
    {
        var path = Find(name);
        if (path is null && Environment.GetEnvironmentVariable("ARVIEWER_REQUIRE_ALL") == "1")
            Assert.Fail($"{name} is not on PATH, and ARVIEWER_REQUIRE_ALL=1 forbids skipping");
        // Skip.If throws to skip, so the path is not null below. The calling test has to be a
        // SkippableFact or SkippableTheory, or the skip is reported as a failure.
        Skip.If(path is null, $"{name} is not on PATH");
        return path!;
    }
}
