/*
 * Drives StopSignals with hand-made signal contexts, so no real signal reaches the test process.
 * The stop callback counts its calls and the exit callback completes a task with the exit code,
 * which the tests await or inspect. The tests differ in what follows the first signal: nothing,
 * LoopEnded, or another signal.
 */
using System.Runtime.InteropServices;
using ArViewer.Desktop;
using Xunit;

namespace ArViewer.Tests.Desktop;

/// <summary>A stop signal asks the loop to end; one that the loop does not heed, or a second one, ends the process.</summary>
public sealed class StopSignalsTests
{
    private static readonly TimeSpan Grace = TimeSpan.FromMilliseconds(100);
    /// <summary>
    /// TrySetResult keeps the first exit code and ignores later ones, so a repeated exit call does
    /// not throw.
    /// </summary>
    private readonly TaskCompletionSource<int> _exit = new();
    private int _stops;

    private StopSignals Signals() => new(() => _stops++, code => _exit.TrySetResult(code), Grace);

    /// <summary>
    /// The codes follow the shell convention of 128 plus the signal number: SIGTERM is 15 and gives
    /// 143, SIGINT is 2 and gives 130.
    /// </summary>
    [Theory]
    [InlineData(PosixSignal.SIGTERM, 143)]
    [InlineData(PosixSignal.SIGINT, 130)]
    public async Task A_loop_stuck_past_the_grace_is_ended_with_the_signal_s_code(PosixSignal signal, int code)
    {
        var context = new PosixSignalContext(signal);

        Signals().Handle(context);

        Assert.True(context.Cancel, "the first signal lets the quit calls run");
        Assert.Equal(1, _stops);
        Assert.Equal(code, await _exit.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task A_loop_that_ends_in_time_is_left_to_finish()
    {
        var signals = Signals();

        signals.Handle(new PosixSignalContext(PosixSignal.SIGTERM));
        signals.LoopEnded();

        // Waits 500 ms, five times the grace, so a timer that LoopEnded failed to stop would have
        // fired by then.
        await Task.Delay(Grace * 5);
        Assert.False(_exit.Task.IsCompleted, "the process was ended although the loop stopped");
    }

    [Fact]
    public async Task A_second_signal_ends_the_process_at_once()
    {
        // With a grace of one hour, only the second signal can cause the exit. It must happen
        // inside Handle, as the task is checked without waiting, and the stop callback must not
        // run again.
        var signals = new StopSignals(() => _stops++, code => _exit.TrySetResult(code), TimeSpan.FromHours(1));

        signals.Handle(new PosixSignalContext(PosixSignal.SIGTERM));
        signals.Handle(new PosixSignalContext(PosixSignal.SIGTERM));

        Assert.True(_exit.Task.IsCompleted);
        Assert.Equal((143, 1), (await _exit.Task, _stops));
    }
}
