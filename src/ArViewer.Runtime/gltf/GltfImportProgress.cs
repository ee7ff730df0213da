namespace ArViewer.Runtime;

/// <summary>
/// How far one import has come, written by the import worker and read by the main thread, and the
/// flag that tells the worker to stop when the import is given up. Thread-safe.
/// </summary>
internal sealed class GltfImportProgress
{
    private float _fraction;
    private volatile string _stage = "waiting";
    private volatile bool _cancelled;

    public float Fraction => Volatile.Read(ref _fraction);

    public string Stage => _stage;

    public bool IsCancelled => _cancelled;

    public void Report(float fraction, string stage)
    {
        Volatile.Write(ref _fraction, Math.Clamp(fraction, 0, 1));
        _stage = stage;
    }

    public void Cancel() => _cancelled = true;

    /// <summary>Called by the worker between steps: ends the work of an import that was given up.</summary>
    public void ThrowIfCancelled()
    {
        if (_cancelled) throw new OperationCanceledException("the import was given up");
    }
}
