/*
 * Holds the root objects, from which lookups and teardown reach the rest through the transforms'
 * children. Destroying a live object or a component only queues it, so it stays in the graph until
 * FlushDestroys runs. DestroyNow then takes a subtree apart, running the component calls and
 * unlinking each object, while DestroyAll does so for the roots without waiting for the queue.
 */
namespace ArViewer.Runtime;

/// <summary>The live objects of one engine: the ordered roots, the destroy queue and the lookups. Main thread.</summary>
internal sealed class SceneGraph
{
    private readonly List<SceneObject> _roots = new();
    /// <summary>
    /// Objects and components share one queue, which keeps the order between the two kinds.
    /// </summary>
    private readonly List<object> _destroyQueue = new();

    public IReadOnlyList<SceneObject> Roots => _roots;

    public void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    public void RemoveRoot(SceneObject o) => _roots.Remove(o);

    public int RootIndex(SceneObject o) => _roots.IndexOf(o);

    public void QueueDestroy(SceneObject o)
    {
        if (o.IsDestroyed || o.IsDestroyPending) return;
        // Templates are outside the scene and the frame calls, so they go at once instead of being
        // queued.
        if (o.IsTemplate) { DestroyTemplate(o); return; }
        o.IsDestroyPending = true;
        _destroyQueue.Add(o);
    }

    public void QueueDestroy(Component c)
    {
        if (c.IsDestroyed || _destroyQueue.Contains(c)) return;
        _destroyQueue.Add(c);
    }

    /// <summary>Carries out the destroys asked for during the frame, in the order asked.</summary>
    public void FlushDestroys()
    {
        // OnDisable and OnDestroy may queue more destroys; those land in the emptied queue and are
        // handled by another turn of this loop.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) DestroyNow(o);
                else if (item is Component c && !c.IsDestroyed)
                {
                    // The component leaves its object's list last, so its OnDestroy can still find
                    // its siblings through SceneObject.
                    c.DestroyNow();
                    c.SceneObject.RemoveComponent(c);
                }
            }
        }
    }

    /// <summary>Destroys everything at once (scene change, shutdown).</summary>
    public void DestroyAll()
    {
        // A copy is walked because DestroyNow removes roots from the list.
        foreach (var root in _roots.ToArray()) DestroyNow(root);
        _destroyQueue.Clear();
    }

    private void DestroyNow(SceneObject root)
    {
        // Children go first so that no component sees a parent that is half gone; an explicit
        // stack keeps a deep hierarchy from costing a call per level.
        var pending = new Stack<(SceneObject Object, bool ChildrenDone)>();
        pending.Push((root, false));
        while (pending.Count > 0)
        {
            var (o, childrenDone) = pending.Pop();
            // True for a child that was queued itself but already went with its parent.
            if (o.IsDestroyed) continue;
            if (!childrenDone)
            {
                // For A with children B and C, the stack pops B, then C, then A again with
                // ChildrenDone set.
                pending.Push((o, true));
                var children = o.Transform.ChildrenSnapshot();
                for (int i = children.Length - 1; i >= 0; i--) pending.Push((children[i].SceneObject, false));
                continue;
            }
            foreach (var c in o.Components.ToArray()) c.DestroyNow();
            // Must be set before RefreshActive, which then computes the object as inactive; the
            // components destroyed above do not get a second OnDisable.
            o.IsDestroyed = true;
            o.RefreshActive();
            if (o.Transform.Parent != null) o.Transform.DetachFromParentRaw();
            else _roots.Remove(o);
        }
    }

    private static void DestroyTemplate(SceneObject o)
    {
        // Only marks the objects: no component calls run.
        foreach (var x in o.SelfAndDescendants()) x.IsDestroyed = true;
        o.Transform.DetachFromParentRaw();
    }

    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in _roots.ToArray())
            foreach (var o in root.SelfAndDescendants()) yield return o;
    }

    // Components look objects up every frame; this walk allocates nothing.
    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
            if (FindIn<T>(_roots[i], includeInactive) is { } found) return found;
        return null;
    }

    private static T? FindIn<T>(SceneObject o, bool includeInactive) where T : class
    {
        if ((includeInactive || o.ActiveInHierarchy) && o.GetComponent<T>() is { } c) return c;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindIn<T>(t.GetChild(i).SceneObject, includeInactive) is { } found) return found;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        // Takes in every match on an object, in scene order, where FindObjectOfType stops at the
        // first.
        foreach (var o in AllObjects())
            if (includeInactive || o.ActiveInHierarchy) list.AddRange(o.GetComponents<T>());
        return list;
    }
}
