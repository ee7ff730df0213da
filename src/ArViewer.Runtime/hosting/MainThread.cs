namespace ArViewer.Runtime;

/// <summary>Posting to the running frame loop from any thread.</summary>
public static class MainThread
{
    /// <summary>The current engine's loop; without one, a loop that stands in for it in this run (tests).</summary>
    internal static MainThreadContext? Context
    {
        get => Engine.CurrentOrNull?.MainContext ?? EngineContext.CurrentOrNull?.Services.Find<StandIn>()?.Loop;
        set => EngineContext.Current.Services.Get<StandIn>().Loop = value;
    }

    private sealed class StandIn
    {
        public MainThreadContext? Loop;
    }

    /// <summary>True on the frame loop's thread (and when no loop runs, so plain tests work).</summary>
    public static bool IsMain => Context == null || Context.IsMainThread;

    /// <summary>Queues <paramref name="action"/> for the next drain of the frame loop.</summary>
    public static void Post(Action action)
    {
        var ctx = Context ?? throw new InvalidOperationException("No frame loop is running.");
        ctx.Post(static s => ((Action)s!)(), action);
    }
}
