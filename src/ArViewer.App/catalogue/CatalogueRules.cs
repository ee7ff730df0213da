namespace ArViewer.App.Catalogue;

/// <summary>Which entries a scanned one replaces: those with its model file, or those with its project id.</summary>
public enum CatalogueMatch
{
    GltfLink,
    ProjectId,
}

/// <summary>How the paths that add entries treat entries already in the catalogue.</summary>
public static class CatalogueRules
{
    /// <summary>
    /// Scan paths: removes every entry whose <c>gltfLink</c> equals the new one's, then appends
    /// the new entry, which stays a favourite if any removed entry was one.
    /// </summary>
    public static void ReplaceByGltfLink(List<Projects> list, Projects entry) =>
        Replace(list, entry, old => string.Equals(old.gltfLink, entry.gltfLink, StringComparison.Ordinal));

    /// <summary>The same, matching on <c>projectId</c> (the AR-camera reader).</summary>
    public static void ReplaceByProjectId(List<Projects> list, Projects entry) =>
        Replace(list, entry, old => string.Equals(old.projectId, entry.projectId, StringComparison.Ordinal));

    public static void Replace(List<Projects> list, Projects entry, CatalogueMatch match)
    {
        if (match == CatalogueMatch.GltfLink) ReplaceByGltfLink(list, entry);
        else ReplaceByProjectId(list, entry);
    }

    /// <summary>Fixed user: appends the entry unless one with the same <c>gltfLink</c> is there; true when appended.</summary>
    public static bool AddUnlessPresent(List<Projects> list, Projects entry)
    {
        if (list.Exists(old => string.Equals(old.gltfLink, entry.gltfLink, StringComparison.Ordinal))) return false;
        list.Add(entry);
        return true;
    }

    private static void Replace(List<Projects> list, Projects entry, Predicate<Projects> same)
    {
        bool wasFavorite = false;
        list.RemoveAll(old =>
        {
            if (!same(old)) return false;
            wasFavorite |= old.favorite;
            return true;
        });
        if (wasFavorite) entry.favorite = true;
        list.Add(entry);
    }
}
