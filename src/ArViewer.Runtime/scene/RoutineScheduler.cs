namespace ArViewer.Runtime;

/// <summary>Keeps the running routines and resumes them at the two points of the frame. Main thread.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();

    public int Count => _routines.Count;

    public void Add(Routine r) => _routines.Add(r);

    /// <summary>Resumes the routines whose wait is over (those waiting for the end of the frame excepted).</summary>
    public void RunFrame(float now, int frame) => Run(now, frame, endOfFrame: false);

    public void RunEndOfFrame(float now, int frame) => Run(now, frame, endOfFrame: true);

    private void Run(float now, int frame, bool endOfFrame)
    {
        // Routines started during the pass are appended and wait for the next one; none is removed before the end.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (r.WaitsForEndOfFrame != endOfFrame) continue;
            if (!r.Owner.SceneObject.ActiveInHierarchy || r.Owner.IsDestroyed) { r.Stop(); continue; }
            if (r.Ready(now, frame)) r.Advance();
        }
        _routines.RemoveAll(r => r.IsDone);
    }
}
