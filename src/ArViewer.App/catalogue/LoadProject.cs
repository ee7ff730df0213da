using ArViewer.Runtime;

namespace ArViewer.App.Catalogue;

/// <summary>
/// One item of a catalogue list: a copy of one entry, opened when tapped. The browser fills the
/// entry's fields; the item template sets the rest. Main thread.
/// </summary>
public sealed class LoadProject : Component
{
    public string? projectName;
    public string? projectId;
    public string? projectType;
    public string? gltfLink;
    public string? markerLink;
    public string? description;
    public float markerWidth;
    public bool content;
    public SceneObject? favBtn;
    public SceneObject? unfavBtn;
    public SceneObject? loading;
    public Label? text;
    public Label? descText;
    public Label? category;

    /// <summary>Makes the item's entry the open project and sets the favourite controls.</summary>
    public void LoadProj()
    {
        loading?.SetActive(true);
        var manager = ProjectsManager.instance;
        if (manager != null)
            foreach (var entry in manager.projectList)
                if (string.Equals(entry.projectId, projectId, StringComparison.Ordinal)) manager.actualProject = entry;
        unfavBtn?.SetActive(false);
        favBtn?.SetActive(false);
        if (!content)
        {
            favBtn?.SetActive(true);
            if (manager?.actualProject is { favorite: true }) unfavBtn?.SetActive(true);
        }
        loading?.SetActive(false);
    }

    /// <summary>Inverts the favourite mark of every catalogue entry with this item's model file.</summary>
    public void MakeItFavorite()
    {
        if (ProjectsManager.instance is not { } manager) return;
        foreach (var entry in manager.projectList)
            if (string.Equals(entry.gltfLink, gltfLink, StringComparison.Ordinal)) entry.favorite = !entry.favorite;
    }
}
