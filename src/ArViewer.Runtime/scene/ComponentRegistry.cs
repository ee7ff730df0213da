using System.Collections.Concurrent;
using System.Reflection;

namespace ArViewer.Runtime;

/// <summary>
/// The awake components of one engine, kept flat in creation order for the frame calls, with the
/// start queue. It remembers per type which frame calls are overridden, so the loop skips empty
/// ones. Main thread.
/// </summary>
internal sealed class ComponentRegistry
{
    private static readonly ConcurrentDictionary<Type, FrameCalls> CallsCache = new();

    private readonly List<Component> _all = new();
    private readonly List<Component> _startQueue = new();
    private Component[] _snapshot = [];
    private bool _dirty;

    public int Count => _all.Count;

    public void Register(Component c)
    {
        _all.Add(c);
        _dirty = true;
    }

    public void Unregister(Component c)
    {
        _all.Remove(c);
        _startQueue.Remove(c);
        _dirty = true;
    }

    public void QueueStart(Component c)
    {
        if (!_startQueue.Contains(c)) _startQueue.Add(c);
    }

    /// <summary>A stable array of the components for one pass; changes made during the pass show next pass.</summary>
    public Component[] Snapshot()
    {
        if (_dirty) { _snapshot = _all.ToArray(); _dirty = false; }
        return _snapshot;
    }

    /// <summary>Runs the start calls queued so far, and those queued by them.</summary>
    public void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch)
                if (!c.Started && c.IsActiveAndEnabled) c.RunStart();
        }
    }

    public static FrameCalls CallsOf(Type t) => CallsCache.GetOrAdd(t, type => new FrameCalls(
        Overrides(type, "Update"), Overrides(type, "LateUpdate"), Overrides(type, "OnGUI"), Overrides(type, "OnPreRender")));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

internal readonly record struct FrameCalls(bool Update, bool LateUpdate, bool Gui, bool PreRender);
