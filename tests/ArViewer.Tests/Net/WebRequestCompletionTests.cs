/*
 * Checks when and on which thread a request completes, for callbacks, polling and await. With a
 * MainLoop in place, completions wait in its queue until the test drains it; the last test clears
 * the context and expects the request to finish without one. The gates of the shared
 * LoopbackServer decide the finishing order.
 */
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Net;

public sealed class WebRequestCompletionTests(LoopbackServer server) : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly QuietLog _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Completions_run_on_the_main_thread_in_finishing_order_and_only_when_drained()
    {
        using var loop = new MainLoop();
        var seen = new List<(string Text, int Thread)>();
        void Record(WebRequest r) => seen.Add((r.Text!, Environment.CurrentManagedThreadId));
        var first = WebRequest.Get(server.Url("/gate/first"), Record);
        var second = WebRequest.Get(server.Url("/gate/second"), Record);
        var polled = WebRequest.Get(server.Url("/gate/third")).SendWebRequest();

        server.Open("second");
        // Waiting for each completion to be queued before opening the next gate fixes the order as
        // second, third, first. Nothing is drained meanwhile, so the count climbs from 1 to 3.
        loop.WaitForQueued(1);
        server.Open("third");
        loop.WaitForQueued(2);
        server.Open("first");
        loop.WaitForQueued(3);

        Assert.Empty(seen);
        // The answers are in, yet the requests still read as unfinished: their state changes only
        // during the drain.
        Assert.False(second.IsDone || polled.IsDone || first.IsDone);
        Assert.Equal(WebRequestResult.InProgress, second.Result);
        Assert.Null(second.Text);

        loop.Context.Drain();

        // The third request has no callback, so it leaves no entry here.
        Assert.Equal(["second", "first"], seen.Select(s => s.Text));
        Assert.All(seen, s => Assert.Equal(loop.Context.MainThreadId, s.Thread));
        Assert.True(polled.IsDone);
        Assert.Equal("third", polled.Text);
    }

    [Fact]
    public async Task Await_in_component_code_resumes_on_the_main_thread()
    {
        using var loop = new MainLoop();
        var previous = SynchronizationContext.Current;
        Task<(string?, int)> work;
        // Needed only while Component runs up to its await, the point where a context can be
        // captured.
        SynchronizationContext.SetSynchronizationContext(loop.Context);
        try
        {
            work = Component();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        // The test thread must drain the queue itself; blocking on the task here would keep the
        // completion from ever running.
        loop.PumpUntil(() => work.IsCompleted);

        Assert.Equal(("Horizontális", loop.Context.MainThreadId), await work);

        async Task<(string?, int)> Component()
        {
            var request = await WebRequest.Get(server.Url("/text"));
            return (request.Text, Environment.CurrentManagedThreadId);
        }
    }

    [Fact]
    public async Task Without_a_frame_loop_the_request_completes_on_its_own()
    {
        var previous = MainThread.Context;
        MainThread.Context = null;
        try
        {
            var request = await WebRequest.Get(server.Url("/missing")).SendAsync();

            Assert.True(request.IsDone);
            Assert.Equal(WebRequestResult.ProtocolError, request.Result);
            Assert.Equal("no such project", request.Text);
        }
        finally
        {
            MainThread.Context = previous;
        }
    }
}
