using ArViewer.App.Shell;
using ArViewer.Runtime;

namespace ArViewer.App.Catalogue;

/// <summary>
/// A catalogue list panel: when shown it lists the explore list or the catalogue (optionally
/// only favourites, and only entries whose model file exists) as copies of the item template,
/// rebuilds the list when a category is chosen, and empties it when hidden. The template is the
/// list container's first child; it is visible while copies are made and hidden while the list
/// shows. Main thread.
/// </summary>
public sealed class LoadElements : Component
{
    /// <summary>The item template, with a <see cref="LoadProject"/>: the list container's first child.</summary>
    public SceneObject? contentTemplate;

    /// <summary>Lists only the catalogue entries marked favourite.</summary>
    public bool favorite;

    /// <summary>Lists the explore list instead of the catalogue.</summary>
    public bool explore;

    /// <summary>The category controls; only the first stays visible when the panel is hidden.</summary>
    public SceneObject[] buttons = [];

    /// <summary>The category label shown for an entry's project type: empty for an unknown type.</summary>
    public static string CategoryLabel(string? projectType) => projectType switch
    {
        ProjectTypes.ThreeD => "3D",
        ProjectTypes.Horizontal => AppTexts.Browser.Horizontal,
        ProjectTypes.Vertical => AppTexts.Browser.Vertical,
        ProjectTypes.Marker => "Marker",
        _ => "",
    };

    protected override void OnEnable()
    {
        foreach (var entry in Source() ?? [])
        {
            if (!explore && (!PassesFavorite(entry) || !File.Exists(entry.gltfLink))) continue;
            AddItem(entry, CategoryLabel(entry.projectType));
        }
        contentTemplate?.SetActive(false);
    }

    protected override void OnDisable()
    {
        RemoveItems();
        foreach (var b in buttons) b?.SetActive(false);
        if (buttons.Length > 0) buttons[0]?.SetActive(true);
        contentTemplate?.SetActive(true);
    }

    /// <summary>Lists every entry of the panel's source, also those whose model file is missing.</summary>
    public void ChooseAll()
    {
        Delete();
        if (Source() is not { } source) return;
        foreach (var entry in source)
            if (explore || PassesFavorite(entry)) AddItem(entry, CategoryLabel(entry.projectType));
        contentTemplate?.SetActive(false);
    }

    /// <summary>Lists only the entries of exactly <paramref name="category"/>, labelled <paramref name="categoryTxt"/>.</summary>
    public void ChooseCategory(string category, string categoryTxt)
    {
        // The template is shown again first: copies of a hidden template would be hidden too.
        Delete();
        if (Source() is not { } source) return;
        foreach (var entry in source)
            if (string.Equals(entry.projectType, category, StringComparison.Ordinal) && (explore || PassesFavorite(entry)))
                AddItem(entry, categoryTxt);
        contentTemplate?.SetActive(false);
    }

    public void Choose3D() => ChooseCategory(ProjectTypes.ThreeD, "3D");

    public void ChooseHorizontalPlane() => ChooseCategory(ProjectTypes.Horizontal, AppTexts.Browser.Horizontal);

    public void ChooseVerticalPlane() => ChooseCategory(ProjectTypes.Vertical, AppTexts.Browser.Vertical);

    public void ChooseMarker() => ChooseCategory(ProjectTypes.Marker, "Marker");

    /// <summary>Copies an entry into an item's <see cref="LoadProject"/> and its two labels.</summary>
    public void SetElements(LoadProject lp, Projects item)
    {
        lp.projectName = item.projectName;
        lp.projectId = item.projectId;
        lp.gltfLink = item.gltfLink;
        lp.projectType = item.projectType;
        lp.markerLink = item.markerLink;
        lp.markerWidth = item.markerWidth;
        lp.description = item.description;
        if (lp.text != null) lp.text.Text = item.projectName ?? "";
        if (lp.descText != null) lp.descText.Text = item.description ?? "";
    }

    /// <summary>Removes the items and shows the template again.</summary>
    public void Delete()
    {
        RemoveItems();
        contentTemplate?.SetActive(true);
    }

    /// <summary>The panel's source holds an entry for this panel in any category (favourites only, on the favourites panel).</summary>
    public bool HasEntries => Source() is { } source && source.Exists(e => explore || PassesFavorite(e));

    private List<Projects>? Source()
    {
        // Panels are built only once the catalogue manager runs; before that there is nothing to list.
        if (ProjectsManager.instance is not { } manager) return null;
        return explore ? manager.contentList : manager.projectList;
    }

    private bool PassesFavorite(Projects entry) => !favorite || entry.favorite;

    private void AddItem(Projects entry, string categoryText)
    {
        if (contentTemplate == null) return;
        var copy = Instantiate(contentTemplate, contentTemplate.Transform.Parent);
        if (copy.GetComponent<LoadProject>() is not { } lp) return;
        SetElements(lp, entry);
        if (lp.category != null) lp.category.Text = categoryText;
    }

    // Every child of the list container after the first, except the template, goes.
    private void RemoveItems()
    {
        if (contentTemplate?.Transform.Parent is not { } container) return;
        for (int i = container.ChildCount - 1; i >= 1; i--)
        {
            var child = container.GetChild(i).SceneObject;
            if (child == contentTemplate) continue;
            // Hidden now, so a list rebuilt in the same frame never shows the old items next to the new.
            child.SetActive(false);
            Destroy(child);
        }
    }
}
