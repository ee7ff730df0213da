namespace ArViewer.App.Catalogue;

/// <summary>The project-type mapping from a record's type text to the entry's category.</summary>
public static class ProjectTypes
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Marker = "Marker";
    public const string ThreeD = "3D";

    /// <summary>The category of <paramref name="type"/>, or null when it maps to nothing.</summary>
    /// <remarks>The first test looks for a part of the text, the other two for the whole text; all are case-sensitive.</remarks>
    /// <exception cref="ArgumentNullException">A record without a type: its handling stops.</exception>
    public static string? Category(string type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.Contains("markerless", StringComparison.Ordinal))
            return type.Contains("horizontal", StringComparison.Ordinal) ? Horizontal : Vertical;
        if (string.Equals(type, "marker-based", StringComparison.Ordinal)) return Marker;
        if (string.Equals(type, "3d", StringComparison.Ordinal)) return ThreeD;
        return null;
    }
}
