namespace ArViewer.App.Catalogue;

/// <summary>One project as the service describes it; the JSON keys are the field names.</summary>
public sealed class Project
{
    public int id;
    public string? name;
    public string? description;
    public string? marker;

    /// <summary>Physical width of the printed marker in centimetres.</summary>
    public float markerWidth;
    public float markerHeight;
    public string? json;
    public string? gltf;
    public string? usdz;
    public string? type;
    public string? created;
    public string? updated;
}
