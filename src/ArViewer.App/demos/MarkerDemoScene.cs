using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.Runtime;

namespace ArViewer.App;

/// <summary>
/// Marker projects without QR entry: the room with its printed markers, image tracking fed by the
/// marker library, which gets the demo user's marker projects, and the model loader that puts a
/// recognised marker's model on its print.
/// </summary>
public static class MarkerDemoScene
{
    public const string Name = "marker-demo";

    public static void Build()
    {
        var rig = ArRig.Create(SceneSettings.CreateRoom());
        rig.PlaneManager.Enabled = false;
        rig.Room.SceneObject.AddComponent<RoomPictureLoader>();
        if (SceneSettings.CameraAr is { } camera) CameraArView.Attach(rig, camera);
        var library = rig.Origin.AddComponent<DynamicLibrary>();

        var loaderObject = new SceneObject("GLTF");
        // The model stands on the print: the loader's object follows the marker.
        loaderObject.AddComponent<GroundShadow>();
        // Child 0 is the plane container; a marker model becomes child 1.
        new SceneObject("ARparent", loaderObject).SetActive(false);
        var loader = loaderObject.AddComponent<LoadglTF>();
        loader.type = ARType.Marker;
        loader.m_TrackedImageManager = rig.TrackedImageManager;
        loader.session = rig.Session;
        loader.unlit = new Material(Shader.Find(Shader.UnlitName)!) { Name = "unlit" };
        loader.chroma = new Material(Shader.Find(Shader.ChromaKeyName)!) { Name = "chroma" };
        library.loader = loader;

        var projects = new SceneObject("Marker Projects").AddComponent<MarkerDemoProjects>();
        projects.library = library;
        projects.status = DemoOverlay.Hint(MarkerDemoProjects.MarkerDemoHint);
    }
}
