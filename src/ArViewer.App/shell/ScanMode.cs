using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>
/// The browsing screen's two states: the panels, or the camera picture for pointing at a QR
/// code (the panels out of the way). It comes back to the panels whenever the screen is shown
/// again. Main thread.
/// </summary>
public sealed class ScanMode : Component
{
    public SceneObject[] panels = [];

    public bool Scanning { get; private set; }

    protected override void OnEnable() => Browse();

    public void Scan() => Set(true);

    public void Browse() => Set(false);

    public void Toggle() => Set(!Scanning);

    private void Set(bool scanning)
    {
        Scanning = scanning;
        foreach (var p in panels) p?.SetActive(!scanning);
    }
}
