using ArViewer.App.Shell;
using System.Numerics;
using ArViewer.App.Placement;
using ArViewer.Runtime;

namespace ArViewer.App;

/// <summary>
/// Plane placement on its own: the simulated room, horizontal plane detection, and a cube that
/// a tap on the floor places and a drag moves.
/// </summary>
public static class PlacementDemoScene
{
    public const string Name = "placement-demo";
    public static string Hint => AppTexts.Demos.PlacementHint;

    public static readonly Color CubeColor = new(0.95f, 0.35f, 0.2f);

    public static void Build()
    {
        var rig = ArRig.Create(SceneSettings.CreateRoom());
        rig.PlaneManager.RequestedDetectionMode = PlaneDetectionMode.Horizontal;
        rig.Room.SceneObject.AddComponent<RoomPictureLoader>();

        // The room's own lights light the cube too.
        // The container the cube stands in, as the model loader's surface container would.
        var container = new SceneObject("ARparent");
        container.AddComponent<GroundShadow>();
        var cube = new SceneObject("Cube", container);
        cube.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = PlatformDemoScene.CubeMesh(0.2f);
        renderer.Material = new Material(Shader.Standard) { Name = "Cube", Color = CubeColor };
        container.SetActive(false);

        var place = rig.Origin.AddComponent<PlaceOnPlane>();
        place.ARCamera = rig.Camera;
        place.spawnedObject = container;

        DemoOverlay.Hint(Hint);
    }
}
