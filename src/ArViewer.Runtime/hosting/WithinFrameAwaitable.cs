using System.Runtime.CompilerServices;

namespace ArViewer.Runtime;

/// <summary>
/// Awaits a task and resumes on the frame loop that awaited it through its within-frame queue, so
/// the frame that sees the task end runs the rest (see <see cref="MainThreadContext.PostWithinFrame"/>).
/// Off the frame loop it resumes as a plain await would.
/// </summary>
public readonly struct WithinFrameAwaitable(Task task) : INotifyCompletion
{
    private readonly MainThreadContext? _loop = SynchronizationContext.Current as MainThreadContext;

    public WithinFrameAwaitable GetAwaiter() => this;

    public bool IsCompleted => task.IsCompleted;

    public void OnCompleted(Action continuation)
    {
        if (_loop is not { } loop)
        {
            task.ConfigureAwait(true).GetAwaiter().OnCompleted(continuation);
            return;
        }
        task.ContinueWith(static (_, state) =>
        {
            var (to, then) = ((MainThreadContext, Action))state!;
            to.PostWithinFrame(static s => ((Action)s!)(), then);
        }, (loop, continuation), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public void GetResult() => task.GetAwaiter().GetResult();
}
