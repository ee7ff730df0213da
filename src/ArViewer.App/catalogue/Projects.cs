namespace ArViewer.App.Catalogue;

/// <summary>
/// One catalogue entry. Field order is the key order of the catalogue file. Entries have no
/// equality of their own: lists hold them by reference.
/// </summary>
public sealed class Projects
{
    public string? projectName;
    public string? projectId;

    /// <summary>"Horizontal", "Vertical", "Marker" or "3D"; null for a type that maps to nothing.</summary>
    public string? projectType;

    /// <summary>Full path of the local model file.</summary>
    public string? gltfLink;

    /// <summary>The record's marker path as received; only in "Marker" entries.</summary>
    public string? markerLink;
    public string? description;
    public float markerWidth;
    public bool favorite;
}
