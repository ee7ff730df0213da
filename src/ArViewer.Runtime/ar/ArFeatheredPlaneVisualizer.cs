namespace ArViewer.Runtime;

/// <summary>
/// Fades the plane's patch out towards its edge (through vertex alpha). Disabled, the patch has a
/// hard edge. Main thread.
/// </summary>
public sealed class ArFeatheredPlaneVisualizer : Component
{
    /// <summary>Width of the fade at the edge, in metres.</summary>
    public float FeatheringWidth { get; set; } = 0.2f;

    protected override void OnEnable() => SceneObject.GetComponent<ArPlaneMeshVisualizer>()?.Rebuild();

    protected override void OnDisable() => SceneObject.GetComponent<ArPlaneMeshVisualizer>()?.Rebuild();
}
