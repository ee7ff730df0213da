using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>Shows its hint while the list container holds no visible item, so an empty list says why it is empty. Main thread.</summary>
public sealed class EmptyHint : Component
{
    public Transform? container;
    public SceneObject? hint;

    protected override void LateUpdate()
    {
        if (container == null || hint == null) return;
        bool any = false;
        foreach (var child in container.Children)
            if (child.SceneObject.ActiveSelf && !child.SceneObject.IsDestroyPending) { any = true; break; }
        hint.SetActive(!any);
    }
}
