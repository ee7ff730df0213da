namespace ArViewer.App.Model;

/// <summary>How a loaded model is anchored.</summary>
public enum ARType
{
    /// <summary>On a detected plane (horizontal or vertical projects).</summary>
    Surface = 0,

    /// <summary>Following a tracked marker picture.</summary>
    Marker = 1,

    /// <summary>In front of a plain camera (3D projects).</summary>
    None = 2,
}
