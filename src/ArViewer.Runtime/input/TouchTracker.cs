using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// Turns "which fingers are down where" per frame into touches with phases and movement: a new
/// finger began, a finger that moved moved, one that stayed is stationary, one that lifted ends
/// once at its last position. Used by the headless host's scripts and the desktop's mouse fingers.
/// </summary>
public sealed class TouchTracker
{
    private readonly Dictionary<int, Vector2> _last = new();

    public IReadOnlyList<Touch> Next(IReadOnlyDictionary<int, Vector2> fingersDown)
    {
        // Most frames have no finger at all.
        if (fingersDown.Count == 0 && _last.Count == 0) return [];
        var touches = new List<Touch>();
        foreach (var (id, pos) in fingersDown.OrderBy(kv => kv.Key))
        {
            if (!_last.TryGetValue(id, out var prev)) touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            else if (prev != pos) touches.Add(new Touch(id, pos, pos - prev, TouchPhase.Moved));
            else touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Stationary));
        }
        foreach (var (id, prev) in _last.OrderBy(kv => kv.Key))
            if (!fingersDown.ContainsKey(id)) touches.Add(new Touch(id, prev, Vector2.Zero, TouchPhase.Ended));
        _last.Clear();
        foreach (var (id, pos) in fingersDown) _last[id] = pos;
        return touches.OrderBy(t => t.FingerId).ToList();
    }
}
