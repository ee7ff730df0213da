namespace ArViewer.Runtime;

/// <summary>
/// The scenes of the build, by index and name: each is code that creates its objects and wires
/// their fields. Loading a scene destroys the current scene's objects at the end of the frame and
/// builds the new one. Main thread.
/// </summary>
public sealed class SceneRegistry
{
    private readonly List<(int Index, string Name, Action Build)> _scenes = new();
    private (int Index, string Name, Action Build)? _pending;

    public string? ActiveSceneName { get; private set; }

    public int ActiveSceneIndex { get; private set; } = -1;

    public IEnumerable<string> Names => _scenes.Select(s => s.Name);

    public void Register(int index, string name, Action build)
    {
        if (_scenes.Any(s => s.Index == index || s.Name == name)) throw new ArgumentException($"scene {index} '{name}' is registered twice");
        _scenes.Add((index, name, build));
    }

    public bool Contains(string name) => _scenes.Any(s => s.Name == name);

    public void LoadScene(int index) => _pending = Find(s => s.Index == index, $"index {index}");

    public void LoadScene(string name) => _pending = Find(s => s.Name == name, $"'{name}'");

    /// <summary>Builds a scene at once: for hosts before the first frame, and for tests.</summary>
    public void LoadSceneNow(string name) => Apply(Engine.Current, Find(s => s.Name == name, $"'{name}'"));

    internal void ApplyPendingLoad(Engine engine)
    {
        if (_pending is not { } p) return;
        _pending = null;
        Apply(engine, p);
    }

    private void Apply(Engine engine, (int Index, string Name, Action Build) scene)
    {
        engine.Objects.DestroyAll();
        ActiveSceneIndex = scene.Index;
        ActiveSceneName = scene.Name;
        Log.Info($"Scene: {scene.Name}");
        scene.Build();
    }

    private (int, string, Action) Find(Func<(int Index, string Name, Action Build), bool> match, string what)
    {
        foreach (var s in _scenes) if (match(s)) return s;
        throw new ArgumentException($"no scene {what}; known: {string.Join(", ", Names)}");
    }
}

/// <summary>Scene loading for component code.</summary>
public static class SceneManager
{
    public static void LoadScene(int index) => Engine.Current.Scenes.LoadScene(index);

    public static void LoadScene(string name) => Engine.Current.Scenes.LoadScene(name);

    public static string? ActiveSceneName => Engine.Current.Scenes.ActiveSceneName;
}
