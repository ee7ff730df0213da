using ArViewer.App.Catalogue;
using ArViewer.Runtime;

namespace ArViewer.App.Qr;

/// <summary>Where the two QR readers open a project differently; the rest of the road is <see cref="ProjectOpening"/>.</summary>
internal sealed record OpeningPolicy
{
    /// <summary>The catalogue entries a scanned one replaces: those with its model file, or with its project id.</summary>
    public required CatalogueMatch Match { get; init; }

    /// <summary>The answer's body goes to the log.</summary>
    public bool LogsAnswer { get; init; }

    /// <summary>Instructions pop up as the project opens.</summary>
    public bool Hints { get; init; }

    /// <summary>Shown when an AR project opens (the scan screen keeps AR tracking and the AR origin off until then).</summary>
    public SceneObject?[] ShownForAr { get; init; } = [];

    /// <summary>A plane project shows only the tracked planes of its alignment, after unreferenced assets went.</summary>
    public bool PlanesOfModeOnly { get; init; }

    /// <summary>Turned off while a 3D project shows (the AR camera).</summary>
    public Camera? OffFor3D { get; init; }

    /// <summary>Shown with the project's close and favourite controls.</summary>
    public SceneObject? Screenshot { get; init; }

    /// <summary>The scanner stops once a project opened.</summary>
    public bool StopsScanner { get; init; }
}
