namespace ArViewer.Runtime;

/// <summary>
/// A node of the scene: a name, an active flag, a transform with ordered children, and
/// components. Created live in the current engine's scene, or as a template (<see cref="CreateTemplate"/>)
/// that is only ever copied. Main thread only.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>A live object at the root of the scene, or under <paramref name="parent"/>.</summary>
    public SceneObject(string name = "Object", SceneObject? parent = null, bool ui = false)
        : this(name, ui, parent?.IsTemplate ?? false)
    {
        if (!IsTemplate) Engine.Current.Objects.AddRoot(this);
        if (parent != null) Transform.SetParent(parent.Transform, false);
        RefreshActive();
    }

    private SceneObject(string name, bool ui, bool template)
    {
        Name = name;
        IsTemplate = template;
        Transform = ui ? new UiTransform(this) : new Transform(this);
    }

    /// <summary>A template object: outside the scene, never started, copied with <see cref="Component.Instantiate(SceneObject, Transform?)"/>.</summary>
    public static SceneObject CreateTemplate(string name, bool ui = false) => new(name, ui, template: true);

    /// <summary>A UI object (with a <see cref="UiTransform"/>) under <paramref name="parent"/>.</summary>
    public static SceneObject CreateUI(string name, SceneObject? parent) => new(name, parent, ui: true);

    internal static SceneObject CreateDetached(string name, bool ui, bool template) => new(name, ui, template);

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number 0..31; cameras pick what to draw by layer.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public UiTransform? UiTransform => Transform as UiTransform;

    /// <summary>True for objects outside the scene (templates and their children).</summary>
    public bool IsTemplate { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy was asked for; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active, and part of the scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Recomputes the active state of this subtree and runs the enable/disable calls it causes.</summary>
    internal void RefreshActive()
    {
        // Parents switch on before their children and off after them, as a recursive walk would,
        // but with an explicit stack: hierarchies can be thousands deep.
        var pending = new Stack<(SceneObject Object, bool Finish)>();
        pending.Push((this, false));
        while (pending.Count > 0)
        {
            var (o, finish) = pending.Pop();
            if (finish)
            {
                foreach (var c in o._components.ToArray()) c.OnObjectDeactivated();
                continue;
            }
            var parent = o.Transform.Parent?.SceneObject;
            bool inScene = !o.IsTemplate && !o.IsDestroyed;
            bool now = inScene && o._activeSelf && (parent == null || parent.ActiveInHierarchy);
            if (now == o.ActiveInHierarchy) continue;
            o.ActiveInHierarchy = now;
            if (now) foreach (var c in o._components.ToArray()) c.OnObjectActivated();
            else pending.Push((o, true));
            var children = o.Transform.ChildrenSnapshot();
            for (int i = children.Length - 1; i >= 0; i--) pending.Push((children[i].SceneObject, false));
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a new component; on an active object its creation and enable calls run now.</summary>
    public Component AddComponent(Component component)
    {
        if (component.SceneObject != null) throw new InvalidOperationException("component is already attached");
        if (IsDestroyed) throw new InvalidOperationException($"object '{Name}' was destroyed");
        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        if (ActiveInHierarchy) component.OnObjectActivated();
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Attaches without lifecycle calls; the copy is activated later as a whole.</summary>
    internal void AddComponentDetached(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>This object first, then its children depth-first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var pending = new Stack<Transform>();
        pending.Push(Transform);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
            var children = t.Children;
            for (int i = children.Count - 1; i >= 0; i--)
                if (includeInactive || children[i].SceneObject.ActiveSelf) pending.Push(children[i]);
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveSelf) return;
        var pending = new Stack<Transform>();
        pending.Push(Transform);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            foreach (var c in t.SceneObject._components)
                if (c is T found && !c.IsDestroyed) list.Add(found);
            var children = t.Children;
            for (int i = children.Count - 1; i >= 0; i--)
                if (includeInactive || children[i].SceneObject.ActiveSelf) pending.Push(children[i]);
        }
    }

    /// <summary>This object and all below it, parents before children, siblings in order (each object once, no call per level).</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        var pending = new Stack<Transform>();
        pending.Push(Transform);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            yield return t.SceneObject;
            var children = t.ChildrenSnapshot();
            for (int i = children.Length - 1; i >= 0; i--) pending.Push(children[i]);
        }
    }

    public override string ToString() => $"SceneObject({Name})";
}
