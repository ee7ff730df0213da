using System.Collections;

namespace ArViewer.Runtime;

/// <summary>
/// A frame routine: an iterator on a component, resumed by the frame loop as its yields say.
/// <c>yield return null</c> waits for the next frame; <see cref="WaitForDrawnFrame"/> for the end of
/// this one; <see cref="WaitUntil"/>, <see cref="WaitForSeconds"/>, a <see cref="Task"/>, another
/// <see cref="Routine"/> or a nested iterator until they are done. It ends with an error (logged),
/// when its iterator ends, or when its component's object is deactivated or destroyed. Main thread.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private float _resumeAt;
    private int _yieldFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    internal bool WaitsForEndOfFrame => _waitingOn is WaitForDrawnFrame;

    internal void Stop()
    {
        IsDone = true;
        _stack.Clear();
    }

    /// <summary>True when the current wait is over; a yield never resumes in the frame step it was made in.</summary>
    internal bool Ready(float now, int frame) => (frame > _yieldFrame || _waitingOn is WaitForDrawnFrame) && _waitingOn switch
    {
        null => true,
        WaitForDrawnFrame => true,
        WaitForSeconds => now >= _resumeAt,
        WaitUntil w => w.Condition(),
        Task t => t.IsCompleted,
        Routine r => r.IsDone,
        IWait w => !w.KeepWaiting,
        _ => true,
    };

    /// <summary>Runs the iterator to its next yield.</summary>
    internal void Advance()
    {
        if (IsDone) return;
        _waitingOn = null;
        try
        {
            while (_stack.Count > 0)
            {
                var top = _stack.Peek();
                if (!top.MoveNext())
                {
                    _stack.Pop();
                    continue;
                }
                var y = top.Current;
                if (y is IEnumerator nested) { _stack.Push(nested); continue; }
                _waitingOn = y;
                _yieldFrame = Engine.Current.FrameCount;
                if (y is WaitForSeconds s) _resumeAt = Engine.Current.Time + s.Seconds;
                return;
            }
        }
        catch (Exception e)
        {
            Log.Error($"Routine on {Owner} failed: {e.GetType().Name}: {e.Message}");
        }
        IsDone = true;
        Owner.ForgetRoutine(this);
    }
}

/// <summary>Resume after the frame has been rendered (the screen can be read then).</summary>
public sealed class WaitForDrawnFrame { }

public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Anything a routine can wait on, checked once per frame.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}
