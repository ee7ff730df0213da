using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.App.Placement;
using ArViewer.Runtime;

namespace ArViewer.App;

/// <summary>
/// The shell over the simulated room without the QR reader: the catalogue manager, the model
/// loader and marker library, plane placement, the fixed user when one is set, and the whole
/// UI of panels and dialogs. For trying the panels on their own.
/// </summary>
public static class ShellDemoScene
{
    public const string Name = "shell-demo";
    public const int Index = 40;

    public static void Build()
    {
        var rig = ArRig.Create(SceneSettings.CreateRoom());
        rig.Room.SceneObject.AddComponent<RoomPictureLoader>();
        rig.PlaneManager.Enabled = false;
        rig.TrackedImageManager.Enabled = false;

        var catalogue = new SceneObject("Catalogue");
        var manager = catalogue.AddComponent<ProjectsManager>();
        manager.session = rig.Session;
        manager.arorigin = rig.Origin;

        var gltf = new SceneObject("GLTF");
        var surface = new SceneObject("ARparent", gltf);
        surface.SetActive(false);
        var loader = gltf.AddComponent<LoadglTF>();
        loader.ARparent = surface;
        loader.m_TrackedImageManager = rig.TrackedImageManager;
        loader.session = rig.Session;
        loader.unlit = new Material(Shader.Find(Shader.UnlitName)!) { Name = "unlit" };
        loader.chroma = new Material(Shader.Find(Shader.ChromaKeyName)!) { Name = "chroma", KeyColor = new Color(0, 1, 0), KeyThreshold = 0.4f };

        var place = rig.Origin.AddComponent<PlaceOnPlane>();
        place.ARCamera = rig.Camera;
        place.m_RaycastManager = rig.RaycastManager;
        place.planeManager = rig.PlaneManager;
        place.Enabled = false;
        var library = rig.Origin.AddComponent<DynamicLibrary>();
        library.loader = loader;

        var shell = ShellUi.Build(manager, loader);
        (manager.favbtn, manager.unfavbtn, manager.closebtn, manager.gltfmanager) = (shell.FavButton, shell.UnfavButton, shell.CloseButton, gltf);
        ShellUi.AddFixedUser(rig, loader, library, SceneSettings.FixedUser);
    }
}
