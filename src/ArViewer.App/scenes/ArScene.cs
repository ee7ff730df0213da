using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.App.Placement;
using ArViewer.App.Qr;
using ArViewer.Runtime;

namespace ArViewer.App;

/// <summary>
/// The main AR scene: the room and the AR rig, the catalogue manager, the model loader, the
/// marker library, plane placement and QR reading from the AR camera, with the project view's
/// controls. Each subsystem's objects come from its own builder file (ArScene.*.cs), in the order
/// in which the subsystems meet at start; <see cref="Wire"/> then connects them. Panels added
/// later hook in through <see cref="BuildPanels"/>.
/// </summary>
public static partial class ArScene
{
    public const string Name = "ar";
    public const int Index = 1;

    /// <summary>What the builders made, for the builders that come after them.</summary>
    public sealed class Parts
    {
        public ArRigParts Rig = null!;
        public ProjectsManager Catalogue = null!;
        public LoadglTF Loader = null!;
        public SceneObject PlaneContainer = null!;
        public SceneObject ViewerModel = null!;
        public SceneObject NormalCam = null!;
        public MoveObject Viewer = null!;
        public DynamicLibrary Library = null!;
        public PlaceOnPlane Placement = null!;
        public SceneObject PlaneObject = null!;
        public SceneObject Canvas = null!;
        public SceneObject QRCodeUI = null!;
        public SceneObject Loading = null!;
        public SceneObject CloseBtn = null!;
        public SceneObject FavBtn = null!;
        public SceneObject UnfavBtn = null!;
        public SceneObject Screenshot = null!;
        public SceneObject PopUpParent = null!;
        public SceneObject PopUp = null!;
        public ReadQRCode Reader = null!;
        public Camera QRCamera = null!;
        public CameraManager Facing = null!;
    }

    public static void Build() => Build(new Parts());

    public static Parts Build(Parts p)
    {
        BuildAr(p);
        BuildCatalogue(p);
        BuildModel(p);
        BuildMarkers(p);
        BuildPlacement(p);
        BuildControls(p);
        BuildQr(p);
        Wire(p);
        BuildPanels(p);
        BuildCheck(p);
        return p;
    }

    /// <summary>Further panels over the scene (the browser, the welcome panel, ...).</summary>
    static partial void BuildPanels(Parts parts);

    // The references between subsystems, set once every object exists.
    private static void Wire(Parts p)
    {
        var catalogue = p.Catalogue;
        catalogue.session = p.Rig.Session;
        catalogue.arsession = p.Rig.Session.SceneObject;
        catalogue.arorigin = p.Rig.Origin;
        catalogue.cam = p.NormalCam;
        catalogue.cube = p.ViewerModel;
        catalogue.gltfmanager = p.Loader.SceneObject;
        catalogue.favbtn = p.FavBtn;
        catalogue.unfavbtn = p.UnfavBtn;
        catalogue.closebtn = p.CloseBtn;
        catalogue.qr = p.QRCodeUI;
        catalogue.readQR = p.Reader;
        catalogue.popup = p.PopUp;

        var loader = p.Loader;
        loader.m_TrackedImageManager = p.Rig.TrackedImageManager;
        loader.session = p.Rig.Session;
        loader.favbtn = p.FavBtn;
        loader.unfavbtn = p.UnfavBtn;

        var reader = p.Reader;
        reader.ARCamera = p.Rig.Camera;
        reader.cameraManager = p.Rig.CameraManager;
        reader.QRCamera = p.QRCamera;
        reader.QRCodeUI = p.QRCodeUI;
        reader.AROrigin = p.Rig.Origin;
        reader.PlaneObject = p.PlaneObject;
        reader.NormalCam = p.NormalCam;
        reader.loadglTF = loader;
        reader.library = p.Library;
        reader.closeBtn = p.CloseBtn;
        reader.favbtn = p.FavBtn;
        reader.unfavbtn = p.UnfavBtn;
        reader.screenshot = p.Screenshot;
        reader.loading = p.Loading;
        reader.parent = p.PopUpParent;
        reader.popup = p.PopUp;

        p.Facing.aRCamera = p.Rig.CameraManager;
        p.Placement.ARCamera = p.Rig.Camera;
        p.Viewer.cam = p.NormalCam.GetComponent<Camera>();
        reader.SceneObject.SetActive(true);
    }
}
