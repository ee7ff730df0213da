using System.Runtime.InteropServices;

namespace ArViewer.Desktop;

/// <summary>
/// Ctrl+C and SIGTERM stop the frame loop like closing the window, so the quit calls still run.
/// A loop that does not end within <see cref="Grace"/> (the main thread is stuck in a read) or a
/// second signal ends the process at once, with the shell's code for the signal: a stop request
/// is never lost. Signals arrive on a thread of their own.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(5);

    private readonly Action _requestStop;
    private readonly Action<int> _exit;
    private readonly TimeSpan _grace;
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _signals;
    private volatile bool _loopEnded;

    public StopSignals(Action requestStop, Action<int> exit, TimeSpan grace) => (_requestStop, _exit, _grace) = (requestStop, exit, grace);

    /// <summary>Handles SIGINT and SIGTERM until disposed.</summary>
    public static StopSignals Register(Action requestStop)
    {
        var signals = new StopSignals(requestStop, Environment.Exit, Grace);
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle));
        return signals;
    }

    /// <summary>The loop has ended: the stop was honoured, so no exit is forced after the grace.</summary>
    public void LoopEnded() => _loopEnded = true;

    public void Handle(PosixSignalContext context)
    {
        int code = 128 + (context.Signal == PosixSignal.SIGINT ? 2 : 15);
        if (Interlocked.Increment(ref _signals) > 1)
        {
            _exit(code);
            return;
        }
        context.Cancel = true;
        _requestStop();
        _ = Task.Delay(_grace).ContinueWith(_ =>
        {
            if (!_loopEnded) _exit(code);
        }, TaskScheduler.Default);
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
