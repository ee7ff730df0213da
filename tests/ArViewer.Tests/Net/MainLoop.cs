using ArViewer.Runtime;

namespace ArViewer.Tests.Net;

/// <summary>
/// Stands in for the frame loop: a main-thread queue on the test thread that the test drains.
/// Waits are bounded by a number of drains, not by a clock.
/// </summary>
public sealed class MainLoop : IDisposable
{
    private readonly MainThreadContext? _previous = MainThread.Context;

    public MainLoop()
    {
        Context = new MainThreadContext(Environment.CurrentManagedThreadId);
        MainThread.Context = Context;
    }

    public MainThreadContext Context { get; }

    /// <summary>Drains until <paramref name="done"/> holds; fails after <paramref name="maxDrains"/> rounds.</summary>
    public void PumpUntil(Func<bool> done, int maxDrains = 3000)
    {
        for (int i = 0; i < maxDrains; i++)
        {
            Context.Drain();
            if (done()) return;
            Thread.Sleep(5);
        }
        throw new TimeoutException("the condition did not hold within the bound");
    }

    /// <summary>Waits, without draining, until at least <paramref name="count"/> items are queued.</summary>
    public void WaitForQueued(int count, int maxRounds = 3000)
    {
        for (int i = 0; i < maxRounds && Context.PendingCount < count; i++) Thread.Sleep(5);
        if (Context.PendingCount < count) throw new TimeoutException($"{count} items were not queued within the bound");
    }

    public void Dispose() => MainThread.Context = _previous;
}
