using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>Shows its targets when it starts: list panels wait until the catalogue manager, which starts before it, runs. Main thread.</summary>
public sealed class ShowOnStart : Component
{
    public SceneObject[] targets = [];

    protected override void Start()
    {
        foreach (var t in targets) t?.SetActive(true);
    }
}
