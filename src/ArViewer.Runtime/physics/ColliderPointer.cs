namespace ArViewer.Runtime;

/// <summary>
/// Tells the components of an object when the primary pointer goes down over its collider, as
/// seen through the main camera, before the frame step. Main thread.
/// </summary>
internal sealed class ColliderPointer : IEngineSystem
{
    public int Order => 10;

    public void EarlyUpdate()
    {
        var input = Engine.Current.Input;
        if (!input.ButtonsPressed.Contains(MouseButton.Left)) return;
        var cam = Camera.Main;
        if (cam == null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(new System.Numerics.Vector3(input.PointerPosition, 0)), out var hit)) return;
        foreach (var c in hit.Collider.SceneObject.Components.ToArray())
            if (c.IsActiveAndEnabled) c.RunPointerDown();
    }
}
