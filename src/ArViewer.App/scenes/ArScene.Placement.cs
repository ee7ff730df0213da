using ArViewer.App.Placement;
using ArViewer.Runtime;

namespace ArViewer.App;

// Plane placement on the AR origin, off until a plane project opens.
public static partial class ArScene
{
    internal static void BuildPlacement(Parts p)
    {
        p.Placement = p.Rig.Origin.AddComponent<PlaceOnPlane>();
        p.Placement.spawnedObject = p.PlaneContainer;
        p.Placement.Enabled = false;
        p.PlaneObject = new SceneObject("Plane Mode");
        p.PlaneObject.SetActive(false);
    }
}
