/*
 * Checks the download bar against real HTTP and file requests. The first test uses a local server
 * that stops after 400 of 1000 bytes, so the bar can be read in the middle of a download and again
 * after the end. The second runs many short downloads on other threads while the test's own thread
 * reads the list of running requests. In both, the bar is wired up by hand and refreshed by
 * stepping the host.
 */
using ArViewer.App.Shell;
using ArViewer.Runtime;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Xunit;

namespace ArViewer.Tests.Shell;

/// <summary>The download bar: what runs, the bytes so far and of how many, hidden when nothing runs.</summary>
public sealed class DownloadProgressTests(DownloadProgressTests.HalfwayServer server) : IClassFixture<DownloadProgressTests.HalfwayServer>
{
    /// <summary>
    /// The path decides which name is shown, and 400 of 1000 bytes give 0.4. The query string makes
    /// the server leave out the length, so there is no fraction to show.
    /// </summary>
    [Theory]
    [InlineData("/files/p/model.gltf", "Modell letöltése… 400B / 1000B", 0.4f)]
    [InlineData("/files/p/marker.png", "Markerkép letöltése… 400B / 1000B", 0.4f)]
    [InlineData("/media/clip.mp4?unsized", "Videó letöltése… 400B", null)] // no announced size: bytes only
    public void The_bar_names_the_download_and_counts_its_bytes(string path, string text, float? fraction)
    {
        using var host = new HeadlessHost();
        var canvas = SceneObject.CreateUI("Messages", null);
        canvas.AddComponent<Canvas>();
        var bar = SceneObject.CreateUI("Bar", canvas);
        var progress = canvas.AddComponent<DownloadProgress>();
        progress.panel = bar;
        progress.label = SceneObject.CreateUI("Text", bar).AddComponent<Label>();
        progress.fill = SceneObject.CreateUI("Fill", bar).UiTransform;
        host.Step();
        Assert.False(bar.ActiveSelf);

        // Must come before the request. The server is shared between the rows, and the gate of an
        // earlier row is already open, so the download would run straight through.
        var gate = server.Hold();
        using var request = WebRequest.Get(server.BaseAddress + path).SendWebRequest();
        // Bytes arrive in real time, so this waits by the clock; the step after it lets the bar
        // take up the new count.
        Assert.True(host.StepUntilReal(() => request.ReceivedBytes >= 400, TimeSpan.FromSeconds(10)));
        host.Step();
        Assert.Equal(text, progress.Text);
        Assert.Equal(fraction, progress.Describe().Fraction);
        // The bar is filled by moving the right anchor of the fill to the downloaded share.
        if (fraction is { } f) Assert.Equal(f, progress.fill!.AnchorMax.X, 3);

        // Lets the server send the remaining 600 bytes.
        gate.SetResult();
        Assert.True(host.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
        host.Step();
        Assert.False(bar.ActiveSelf);
        Assert.Equal(1000, request.ReceivedBytes);
    }

    [Fact]
    public async Task The_bar_reads_the_running_downloads_safely_while_they_begin_and_end()
    {
        using var host = new HeadlessHost();
        using var folder = new Storage.TempFolder();
        File.WriteAllText(folder.File("small.json"), "{}");
        var canvas = SceneObject.CreateUI("Messages", null);
        canvas.AddComponent<Canvas>();
        var bar = SceneObject.CreateUI("Bar", canvas);
        var progress = canvas.AddComponent<DownloadProgress>();
        progress.panel = bar;
        progress.label = SceneObject.CreateUI("Text", bar).AddComponent<Label>();
        progress.fill = SceneObject.CreateUI("Fill", bar).UiTransform;
        host.Step();

        // Short downloads start and end on four threads while the frames read the list.
        int started = 0;
        // The four workers draw from one counter, so together they make 4000 downloads, however
        // unevenly they share them.
        var workers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            while (Interlocked.Increment(ref started) <= 4000)
                await WebRequest.Get(folder.File("small.json")).SendAsync().WaitAsync(TimeSpan.FromSeconds(30));
        })).ToArray();
        int frames = 0;
        while (!workers.All(w => w.IsCompleted))
        {
            // A null entry would mean that the list was read halfway through a change by another
            // thread.
            Assert.DoesNotContain(null, WebRequest.Running);
            _ = progress.Describe();
            // Only every fiftieth round steps the host, while the list and the description are
            // read in each round.
            if (++frames % 50 == 0) host.Step();
        }
        // The loop also ends when a worker has failed, since IsCompleted is true then too;
        // awaiting brings out its exception.
        await Task.WhenAll(workers);
        host.Step();
        Assert.DoesNotContain(host.LogSink.Lines, l => l.Level == ArViewer.Runtime.LogLevel.Error);
    }

    /// <summary>Sends 400 of 1000 bytes, then waits until the test lets it finish.</summary>
    public sealed class HalfwayServer : IAsyncLifetime
    {
        private WebApplication? _app;
        /// <summary>
        /// Asynchronous continuations keep SetResult from running the waiting request handler on
        /// the test's thread.
        /// </summary>
        private TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public string BaseAddress { get; private set; } = "";

        /// <summary>
        /// Closes a new gate for the next request. One that is already waiting keeps the gate it
        /// started with, so the caller has to complete the one returned here.
        /// </summary>
        public TaskCompletionSource Hold() => _gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task InitializeAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            // Port 0 lets the system pick a free one, so the real address is known only after the
            // start.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            var app = builder.Build();
            app.MapGet("/{**path}", async (HttpContext ctx) =>
            {
                // A request with any query string gets no announced length.
                if (!ctx.Request.QueryString.HasValue) ctx.Response.ContentLength = 1000;
                await ctx.Response.Body.WriteAsync(new byte[400]);
                // Without the flush the 400 bytes could stay in the server's buffer, and the test
                // would wait for them in vain.
                await ctx.Response.Body.FlushAsync();
                // Stops waiting as well when the client drops the request.
                await _gate.Task.WaitAsync(ctx.RequestAborted);
                await ctx.Response.Body.WriteAsync(new byte[600]);
            });
            await app.StartAsync();
            _app = app;
            BaseAddress = app.Urls.First();
        }

        public async Task DisposeAsync()
        {
            // Frees a handler that is still waiting, so that stopping the server is not held up by
            // it. The gate may already be open, in which case SetResult would throw.
            _gate.TrySetResult();
            // The field is set only after a successful start.
            if (_app == null) return;
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
