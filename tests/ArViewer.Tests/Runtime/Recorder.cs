/*
 * Turns each lifecycle call into a "label.call" line, so that tests can compare order and count
 * with a plain list.
 */
using ArViewer.Runtime;

namespace ArViewer.Tests.Runtime;

/// <summary>A component that writes each lifecycle call it receives into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Each recorder starts with its own list; a journal is shared only once a test assigns the
    /// same list to several.
    /// </summary>
    public List<string> journal = new();
    public string label = "r";

    private void Note(string call) => journal.Add($"{label}.{call}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    /// <summary>
    /// One callback serves both directions, told apart by its flag.
    /// </summary>
    protected override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected override void OnApplicationQuit() => Note("Quit");
}
