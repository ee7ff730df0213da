using ArViewer.App.Catalogue;
using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>
/// Shows a hint while the list container holds no visible item, so an empty list says why it is
/// empty: the list's own hint, or, when a category is chosen on a list that has entries, the
/// category hint. Main thread.
/// </summary>
public sealed class EmptyHint : Component
{
    public Transform? container;
    public SceneObject? hint;

    /// <summary>Shown instead of <see cref="hint"/> when only the chosen category is empty.</summary>
    public SceneObject? categoryHint;
    public LoadElements? list;
    public ChipGroup? group;

    protected override void LateUpdate()
    {
        if (container == null || hint == null) return;
        bool any = false;
        // By index: every frame, and a foreach over the read-only list would box its enumerator.
        var children = container.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf && !children[i].SceneObject.IsDestroyPending) { any = true; break; }
        bool categoryOnly = !any && categoryHint != null && group is { current: > 0 } && list is { HasEntries: true };
        hint.SetActive(!any && !categoryOnly);
        categoryHint?.SetActive(categoryOnly);
    }
}
