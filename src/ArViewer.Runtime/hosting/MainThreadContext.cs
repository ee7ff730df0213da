using System.Collections.Concurrent;

namespace ArViewer.Runtime;

/// <summary>
/// The synchronization context of the frame loop: work posted from any thread runs on the main
/// thread when the loop drains the queue, so <c>await</c> in component code resumes there.
/// Post is thread-safe; Drain runs on the main thread only. Work posted with
/// <see cref="PostWithinFrame"/> may also run later in the frame that sees it arrive.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _withinFrame = new();

    public MainThreadContext(int mainThreadId) => MainThreadId = mainThreadId;

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public int PendingCount => _queue.Count + _withinFrame.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    /// <summary>
    /// Queues work whose result the frame that sees it arrive should show (an import's model): it
    /// runs at the frame's drain after the frame step if it came by then, else at the next frame's
    /// start after the ordinary completions. Thread-safe.
    /// </summary>
    public void PostWithinFrame(SendOrPostCallback d, object? state) => _withinFrame.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Blocking the main thread on itself would deadlock; from the main thread run inline.
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before the call; work queued meanwhile waits for the next frame.</summary>
    public int Drain(Action<Exception>? onError = null) => Run(_queue, onError) + Run(_withinFrame, onError);

    /// <summary>Runs the work posted with <see cref="PostWithinFrame"/> before the call; the ordinary queue waits for the next frame.</summary>
    public int DrainWithinFrame(Action<Exception>? onError = null) => Run(_withinFrame, onError);

    private static int Run(ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue, Action<Exception>? onError)
    {
        int n = queue.Count, ran = 0;
        while (ran < n && queue.TryDequeue(out var item))
        {
            ran++;
            try { item.Callback(item.State); }
            catch (Exception e) when (onError != null) { onError(e); }
        }
        return ran;
    }
}
