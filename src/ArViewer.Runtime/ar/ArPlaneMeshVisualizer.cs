namespace ArViewer.Runtime;

/// <summary>
/// Keeps the plane's mesh renderer showing the plane's boundary. Disabled, it takes the mesh off
/// the renderer, so the plane is not drawn. Main thread; rebuilds when the boundary changes.
/// </summary>
public sealed class ArPlaneMeshVisualizer : Component
{
    [NotCopied] private Mesh? _mesh;

    protected override void OnEnable()
    {
        if (SceneObject.GetComponent<ArPlane>() is { } plane) plane.BoundaryChanged += OnBoundaryChanged;
        Rebuild();
    }

    protected override void OnDisable()
    {
        if (SceneObject.GetComponent<ArPlane>() is { } plane) plane.BoundaryChanged -= OnBoundaryChanged;
        if (SceneObject.GetComponent<MeshRenderer>() is { } renderer) renderer.Mesh = null;
    }

    protected override void OnDestroy() => _mesh?.Destroy();

    private void OnBoundaryChanged(ArPlane plane) => Rebuild();

    /// <summary>Builds the mesh again from the boundary, feathered when the feathered visualizer is on.</summary>
    internal void Rebuild()
    {
        if (!IsActiveAndEnabled) return;
        var plane = SceneObject.GetComponent<ArPlane>();
        var renderer = SceneObject.GetComponent<MeshRenderer>();
        if (plane == null || renderer == null) return;
        var feather = SceneObject.GetComponent<ArFeatheredPlaneVisualizer>();
        float width = feather is { IsActiveAndEnabled: true } ? feather.FeatheringWidth : 0f;
        _mesh ??= new Mesh { Name = "plane " + plane.TrackableId };
        PlaneMesh.Fill(_mesh, plane.Boundary, width);
        renderer.Mesh = _mesh;
    }
}
