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
        WireCommon(p);
        p.Catalogue.readQR = p.Reader;

        var reader = p.Reader;
        WireReader(reader, p);
        reader.ARCamera = p.Rig.Camera;
        reader.cameraManager = p.Rig.CameraManager;
        reader.screenshot = p.Screenshot;

        reader.SceneObject.SetActive(true);
    }

    /// <summary>
    /// The references both scenes share: the catalogue manager's (what closing a project takes
    /// down and shows again), the loader's, and the cameras of placement and the viewer.
    /// </summary>
    internal static void WireCommon(Parts p)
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
        catalogue.popup = p.PopUp;
        // The loader listens to the tracked-image manager, so a marker project shows its model.
        (p.Loader.m_TrackedImageManager, p.Loader.session, p.Loader.favbtn, p.Loader.unfavbtn) = (p.Rig.TrackedImageManager, p.Rig.Session, p.FavBtn, p.UnfavBtn);
        p.Placement.ARCamera = p.Rig.Camera;
        p.Viewer.cam = p.NormalCam.GetComponent<Camera>();
    }

    /// <summary>What a QR reader opens a project into.</summary>
    internal static void WireReader(CodeReader reader, Parts p)
    {
        (reader.QRCamera, reader.QRCodeUI, reader.AROrigin, reader.PlaneObject, reader.NormalCam, reader.loadglTF, reader.library) =
            (p.QRCamera, p.QRCodeUI, p.Rig.Origin, p.PlaneObject, p.NormalCam, p.Loader, p.Library);
        (reader.closeBtn, reader.favbtn, reader.unfavbtn, reader.loading, reader.parent, reader.popup) =
            (p.CloseBtn, p.FavBtn, p.UnfavBtn, p.Loading, p.PopUpParent, p.PopUp);
    }
}
