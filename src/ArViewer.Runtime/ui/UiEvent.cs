namespace ArViewer.Runtime;

/// <summary>
/// A UI event (a button's click) with two kinds of listeners. Persistent listeners are the
/// scene's wiring: a target component and a call on it; a copy of the object made by
/// <see cref="Component.Instantiate(SceneObject, Transform?)"/> calls its own copy of the target
/// when the target lies inside the copied subtree. Run-time listeners are plain delegates that code
/// adds and removes; they are not copied. Main thread.
/// </summary>
public sealed class UiEvent : ICopyWithRemap
{
    private readonly List<PersistentListener> _persistent = new();
    private readonly List<Action> _runtime = new();

    /// <summary>Listeners wired by the scene; <see cref="RemoveAllListeners"/> keeps them.</summary>
    public int WiredCount => _persistent.Count;

    /// <summary>Listeners added at run time.</summary>
    public int ListenerCount => _runtime.Count;

    /// <summary>
    /// Wires <paramref name="call"/> on <paramref name="target"/>. The call gets the target as its
    /// argument, so write <c>x => x.Open()</c>, not a closure over the target, for copies to work.
    /// </summary>
    public void Wire<T>(T target, Action<T> call) where T : Component
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(call);
        _persistent.Add(new PersistentListener(target, c => call((T)c)));
    }

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _runtime.Add(call);
    }

    /// <summary>Removes the last-added run-time listener equal to <paramref name="call"/>.</summary>
    public void RemoveListener(Action call)
    {
        int i = _runtime.LastIndexOf(call);
        if (i >= 0) _runtime.RemoveAt(i);
    }

    /// <summary>Removes every run-time listener; persistent ones stay.</summary>
    public void RemoveAllListeners() => _runtime.Clear();

    /// <summary>Calls the persistent listeners, then the run-time ones, in the order added.</summary>
    public void Invoke()
    {
        // Snapshots: a listener may add or remove listeners (a confirm panel rewires itself).
        foreach (var p in _persistent.ToArray())
        {
            if (p.Target.IsDestroyed || p.Target.SceneObject.IsDestroyed) continue;
            Run(() => p.Call(p.Target), p.Target.ToString());
        }
        foreach (var call in _runtime.ToArray()) Run(call, call.Method.Name);
    }

    object ICopyWithRemap.CopyWithRemap(Func<object?, object?> remap)
    {
        var copy = new UiEvent();
        foreach (var p in _persistent)
            copy._persistent.Add(p with { Target = remap(p.Target) as Component ?? p.Target });
        return copy;
    }

    // One failing listener is logged and does not keep the others from running.
    private static void Run(Action call, string what)
    {
        try { call(); }
        catch (Exception e) { Log.Error($"UI listener {what} failed: {Engine.Describe(e)}"); }
    }

    private readonly record struct PersistentListener(Component Target, Action<Component> Call);
}
