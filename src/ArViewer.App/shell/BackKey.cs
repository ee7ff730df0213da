using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>
/// Esc goes back one step: it closes the first open dialog of <see cref="dialogs"/> (in that
/// order), else leaves the scan view, else presses <see cref="closeProject"/> when a project is open. The share sheet
/// takes Esc for itself while it shows. Main thread, frame step.
/// </summary>
public sealed class BackKey : Component
{
    public SceneObject[] dialogs = [];
    public Button? closeProject;

    /// <summary>While scanning, Esc goes back to the panels.</summary>
    public ScanMode? scan;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) || Engine.Current.Platform.ShareSheet.IsShowing) return;
        foreach (var d in dialogs)
            if (d != null && d.ActiveInHierarchy)
            {
                d.SetActive(false);
                return;
            }
        if (scan is { IsActiveAndEnabled: true, Scanning: true })
        {
            scan.Browse();
            return;
        }
        if (closeProject is { IsActiveAndEnabled: true } close) close.Click();
    }
}
