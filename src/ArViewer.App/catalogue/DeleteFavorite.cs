using ArViewer.Runtime;

namespace ArViewer.App.Catalogue;

/// <summary>
/// The remove control of a favourites item: asks on the shared confirmation panel, then takes
/// the item's project out of the favourites and removes the item. Nothing is written; the
/// catalogue file takes the change at its next write. Main thread.
/// </summary>
public sealed class DeleteFavorite : Component
{
    /// <summary>The confirmation panel's confirm button, shared by all items of a list.</summary>
    public Button? delete;

    /// <summary>The shared confirmation panel.</summary>
    public SceneObject? panel;

    /// <summary>Shows the confirmation panel and points its confirm button at this item alone.</summary>
    public void AddDelete()
    {
        panel?.SetActive(true);
        if (delete == null) return;
        delete.OnClick.RemoveAllListeners();
        delete.OnClick.AddListener(Delete);
    }

    /// <summary>Clears the favourite mark of every entry of this item's project and removes the item.</summary>
    public void Delete()
    {
        var item = ItemOf(SceneObject);
        if (item != null && ProjectsManager.instance is { } manager)
            foreach (var entry in manager.projectList)
                if (string.Equals(entry.projectId, item.projectId, StringComparison.Ordinal)) entry.favorite = false;
        if (item != null)
        {
            item.SceneObject.SetActive(false);
            Destroy(item.SceneObject);
        }
        panel?.SetActive(false);
    }

    // The remove control may sit anywhere inside the item.
    private static LoadProject? ItemOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<LoadProject>() is { } lp) return lp;
        return null;
    }
}
