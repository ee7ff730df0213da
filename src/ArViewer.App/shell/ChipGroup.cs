using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>Highlights the chosen category chip of a list panel: its mark shows, the others hide. Main thread.</summary>
public sealed class ChipGroup : Component
{
    public SceneObject[] marks = [];

    /// <summary>The chosen chip; 0 is "all".</summary>
    public int current;

    public void Select(int index)
    {
        current = index;
        for (int i = 0; i < marks.Length; i++) marks[i]?.SetActive(i == index);
    }

    /// <summary>Back to "all", as the list panel does when it is hidden.</summary>
    protected override void OnDisable() => current = 0;
}
