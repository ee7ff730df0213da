using System.Collections;
using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// A behaviour on a scene object. The frame loop calls the virtual members below, all on the main
/// thread: <see cref="Awake"/> when the object first becomes active, <see cref="OnEnable"/> /
/// <see cref="OnDisable"/> as the component or its object turns on and off, <see cref="Start"/> once
/// before the first <see cref="Update"/>, then every frame <see cref="Update"/> and
/// <see cref="LateUpdate"/>, <see cref="OnPreRender"/> before a camera on the same object renders,
/// <see cref="OnGUI"/> in the immediate-mode pass, and <see cref="OnApplicationPause"/>,
/// <see cref="OnApplicationQuit"/>, <see cref="OnDestroy"/>. Fields that the scene wires are
/// public; <see cref="Instantiate(SceneObject, Transform?)"/> copies them.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private List<Routine>? _routines;

    /// <summary>The object this component is on; set when attached, never null afterwards.</summary>
    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>A component of the same object (shorthand for <c>SceneObject.GetComponent</c>).</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    internal ComponentState State { get; private set; } = ComponentState.Created;

    internal bool Awoken { get; private set; }

    internal bool Started { get; set; }

    /// <summary>Enabled and on an object that is active in the hierarchy: its enable call has run.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    public bool IsDestroyed => State == ComponentState.Destroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject == null) return;
            if (value && SceneObject.ActiveInHierarchy) Activate();
            else if (!value) Deactivate();
        }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnPreRender() { }
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>The primary pointer went down over this object's collider (seen through the main camera).</summary>
    protected virtual void OnPointerDown() { }

    /// <summary>Called once when attached to an object, before any other call; engine components set up here.</summary>
    internal virtual void OnAttached() { }

    internal void Attach(SceneObject owner) => SceneObject = owner;

    internal void OnObjectActivated()
    {
        if (State == ComponentState.Destroyed) return;
        if (!Awoken)
        {
            Awoken = true;
            State = ComponentState.Awake;
            Engine.Current.Components.Register(this);
            Engine.Guard(this, "Awake", Awake);
            if (State == ComponentState.Destroyed || !SceneObject.ActiveInHierarchy) return;
        }
        if (_enabled) Activate();
    }

    internal void OnObjectDeactivated()
    {
        StopAllRoutines();
        Deactivate();
    }

    private void Activate()
    {
        if (IsActiveAndEnabled || !Awoken || State == ComponentState.Destroyed) return;
        IsActiveAndEnabled = true;
        State = ComponentState.Enabled;
        if (!Started) Engine.Current.Components.QueueStart(this);
        Engine.Guard(this, "OnEnable", OnEnable);
    }

    private void Deactivate()
    {
        if (!IsActiveAndEnabled) return;
        IsActiveAndEnabled = false;
        State = ComponentState.Disabled;
        Engine.Guard(this, "OnDisable", OnDisable);
    }

    internal void RunStart() { Started = true; Engine.Guard(this, "Start", Start); }
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    // Every frame: guarded here rather than through a delegate, which would be allocated per call.
    internal void RunPreRender()
    {
        try { OnPreRender(); }
        catch (Exception e) { Log.Error($"OnPreRender of {this} failed: {Engine.Describe(e)}"); }
    }

    internal void RunGui() => OnGUI();
    internal void RunPause(bool paused) => Engine.Guard(this, "OnApplicationPause", () => OnApplicationPause(paused));
    internal void RunQuit() => Engine.Guard(this, "OnApplicationQuit", OnApplicationQuit);
    internal void RunPointerDown() => Engine.Guard(this, "OnPointerDown", OnPointerDown);

    /// <summary>Runs the disable and destroy calls and detaches; the engine calls it at the end of the frame.</summary>
    internal void DestroyNow()
    {
        if (State == ComponentState.Destroyed) return;
        StopAllRoutines();
        Deactivate();
        bool wasAwake = Awoken;
        State = ComponentState.Destroyed;
        if (wasAwake) Engine.Guard(this, "OnDestroy", OnDestroy);
        Engine.CurrentOrNull?.Components.Unregister(this);
    }

    // ---- frame routines ----

    /// <summary>Starts a frame routine: it runs now up to its first yield and resumes as the yields say.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (!SceneObject.ActiveInHierarchy || State == ComponentState.Destroyed)
            throw new InvalidOperationException($"routine cannot start: object '{Name}' is inactive");
        var r = new Routine(this, routine);
        (_routines ??= new()).Add(r);
        Engine.Current.Routines.Add(r);
        r.Advance();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Stop();
        _routines?.Remove(routine);
    }

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => _routines?.Remove(r);

    // ---- the scene-wide operations every component may call ----

    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(template.SceneObject, parent);
        int index = template.SceneObject.Components.ToList().IndexOf(template);
        return (T)copy.Components[index];
    }

    /// <summary>Copies <paramref name="template"/> with its components under <paramref name="parent"/> (null: scene root) as the last child.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) => Cloner.Instantiate(template, parent);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Cloner.Instantiate(template, parent, activate: false);
        copy.Transform.SetPositionAndRotation(position, rotation);
        copy.RefreshActive();
        return copy;
    }

    /// <summary>Destroys an object (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) { if (obj != null) Engine.Current.Objects.QueueDestroy(obj); }

    public static void Destroy(Component? component) { if (component != null) Engine.Current.Objects.QueueDestroy(component); }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Engine.Current.Objects.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Engine.Current.Objects.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => $"{GetType().Name}({SceneObject?.Name})";
}

internal enum ComponentState { Created, Awake, Enabled, Disabled, Destroyed }
