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
        // By index: every frame, and a foreach over the read-only list would box its enumerator.
        var children = container.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf && !children[i].SceneObject.IsDestroyPending) { any = true; break; }
        hint.SetActive(!any);
    }
}
