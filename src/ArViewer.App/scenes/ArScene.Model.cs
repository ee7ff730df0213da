using System.Numerics;
using ArViewer.App.Model;
using ArViewer.App.Placement;
using ArViewer.Runtime;

namespace ArViewer.App;

// The model loader: its first child holds plane models, marker models follow it, and the 3D
// viewer (a plain camera far from the room) holds free models.
public static partial class ArScene
{
    /// <summary>Where the 3D viewer stands, far enough from the room that neither sees the other.</summary>
    public static readonly Vector3 ViewerPlace = new(0, -200, 0);

    internal static void BuildModel(Parts p)
    {
        var loaderObject = new SceneObject("GLTF");
        var loader = loaderObject.AddComponent<LoadglTF>();
        p.Loader = loader;
        // A marker's model stands on its print (the loader's object follows the marker), a plane's on the plane.
        loaderObject.AddComponent<GroundShadow>();
        p.PlaneContainer = new SceneObject("ARparent", loaderObject);
        p.PlaneContainer.AddComponent<GroundShadow>();
        p.PlaneContainer.SetActive(false);
        loader.ARparent = p.PlaneContainer;
        loader.unlit = new Material(Shader.Find(Shader.UnlitName)!) { Name = "unlit" };
        loader.chroma = new Material(Shader.Find(Shader.ChromaKeyName)!) { Name = "chroma", KeyColor = new Color(0, 1, 0), KeyThreshold = 0.4f };

        var stand = new SceneObject("Stand");
        stand.Transform.Position = ViewerPlace;
        stand.AddComponent<RotateWithFingers>();
        p.ViewerModel = new SceneObject("Cube", stand);
        p.ViewerModel.AddComponent<GroundShadow>().AtBoundsBottom = true;
        loader.parent = p.ViewerModel;

        p.NormalCam = new SceneObject("Normal Camera");
        p.NormalCam.Transform.Position = ViewerPlace + new Vector3(0, 0.3f, 3);
        p.NormalCam.Transform.LocalEulerAngles = new Vector3(-15, 0, 0);
        var camera = p.NormalCam.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.16f, 0.17f, 0.2f);
        camera.Depth = 2;
        var lamp = new SceneObject("Viewer Light", p.NormalCam);
        lamp.Transform.LocalPosition = new Vector3(1.5f, 2, 0);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 20;
        light.Intensity = 1.4f;
        p.Viewer = p.NormalCam.AddComponent<MoveObject>();
        p.Viewer.model = p.ViewerModel;
        loader.move = p.Viewer;
        p.NormalCam.SetActive(false);
    }
}
