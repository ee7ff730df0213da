using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>Shows or hides a set of objects from a control: scene wiring for the project view's buttons. Main thread.</summary>
public sealed class Visibility : Component
{
    public SceneObject[] targets = [];

    public void Show()
    {
        foreach (var t in targets) t?.SetActive(true);
    }

    public void Hide()
    {
        foreach (var t in targets) t?.SetActive(false);
    }
}
