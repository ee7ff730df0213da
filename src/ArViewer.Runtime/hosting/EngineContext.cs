namespace ArViewer.Runtime;

/// <summary>
/// What one run of the app is configured with at its composition root (the desktop program, or a
/// test): folders, preferences, network limits, the service address, the log, the scenes' settings.
/// It is ambient to the flow of work that made it, awaits and workers included, so two tests on
/// two threads each see their own. The first use in a flow makes one with the defaults; every
/// engine made in that flow shares it.
/// </summary>
public sealed class EngineContext
{
    private static readonly AsyncLocal<EngineContext?> Ambient = new();

    /// <summary>The context of this flow of work; made with the defaults on first use.</summary>
    public static EngineContext Current
    {
        get
        {
            var context = Ambient.Value;
            if (context == null)
            {
                context = new EngineContext();
                Ambient.Value = context;
            }
            return context;
        }
    }

    /// <summary>The context of this flow of work, or null when none was made.</summary>
    public static EngineContext? CurrentOrNull => Ambient.Value;

    /// <summary>A fresh context with the defaults, current in this flow from now on.</summary>
    public static EngineContext Begin()
    {
        var context = new EngineContext();
        context.MakeCurrent();
        Interlocked.CompareExchange(ref _program, context, null);
        return context;
    }

    // The program's own run, begun by its composition root: where a line from work that carries
    // no run at all (a library's thread) is logged. Tests begin none.
    private static EngineContext? _program;

    internal static EngineContext? Program => Volatile.Read(ref _program);

    public ServiceSet Services { get; } = new();

    /// <summary>Where log lines of this run go when no engine of its own says otherwise.</summary>
    public LogSink LogSink { get; set; } = new();

    /// <summary>Makes this context the one of the calling flow of work.</summary>
    public void MakeCurrent() => Ambient.Value = this;

    /// <summary>Shorthand for <c>Current.Services.Get&lt;T&gt;()</c>.</summary>
    public static T Get<T>() where T : class, new() => Current.Services.Get<T>();
}
