using ArViewer.App.Shell;
using System.Numerics;
using ArViewer.App.Qr;
using ArViewer.Runtime;

namespace ArViewer.App;

// QR reading from the AR camera: the reader on the QR camera (a child of the AR camera), the
// scan hint, torch and facing controls, and their keys.
public static partial class ArScene
{
    public static string ScanHint => AppTexts.Dialogs.PointAtCode;

    private static void BuildQr(Parts p)
    {
        var qrCameraObject = new SceneObject("QR Camera", p.Rig.Camera.SceneObject);
        // Its reader subscribes to the camera frames when enabled: it wakes once wired.
        qrCameraObject.SetActive(false);
        p.QRCamera = qrCameraObject.AddComponent<Camera>();
        // It draws nothing of its own: the grab reads what the AR camera drew.
        p.QRCamera.CullingMask = 0;
        p.QRCamera.ClearFlags = CameraClear.Nothing;
        p.QRCamera.Depth = 1;
        p.Reader = qrCameraObject.AddComponent<ReadQRCode>();

        p.QRCodeUI = SceneObject.CreateUI("QR Code UI", p.Canvas);
        p.QRCodeUI.UiTransform!.Stretch();
        HintBand(p.QRCodeUI, ScanHint);

        if (SceneSettings.CameraSource is { } source) AddCamera(p, qrCameraObject, source());

        BuildScanControls(p);
    }

    /// <summary>The scan hint: a band above the controls, so the posters high on the walls stay in view.</summary>
    internal static void HintBand(SceneObject ui, string text)
    {
        var hint = SceneObject.CreateUI("Hint", ui);
        var r = hint.UiTransform!;
        r.AnchorMin = new Vector2(0, 0);
        r.AnchorMax = new Vector2(1, 0);
        r.OffsetMin = new Vector2(20, 110);
        r.OffsetMax = new Vector2(-20, 160);
        var band = hint.AddComponent<Image>();
        band.Color = PanelColor;
        band.RaycastTarget = false;
        SceneUi.Caption(hint, text, 22);
    }

    /// <summary>The torch and facing controls under the scan view, and their keys.</summary>
    internal static void BuildScanControls(Parts p)
    {
        var controls = new SceneObject("QR Controls");
        p.Facing = controls.AddComponent<CameraManager>();
        p.Facing.aRCamera = p.Rig.CameraManager;
        controls.AddComponent<QRButton>();
        var keys = controls.AddComponent<QrKeys>();
        keys.cameraManager = p.Facing;
        var torch = BottomButton(p.QRCodeUI, "Torch", AppTexts.Browser.Torch, left: true);
        torch.GetComponent<Button>()!.OnClick.Wire(torch.AddComponent<Torchlight>(), t => t.Toggle());
        var facing = BottomButton(p.QRCodeUI, "Facing", AppTexts.Browser.Facing, left: false);
        facing.GetComponent<Button>()!.OnClick.Wire(p.Facing, f => f.ChangeCamera());
    }

    // A real camera beside the room: its picture in a corner, its codes read like the screen's.
    private static void AddCamera(Parts p, SceneObject readerObject, ICameraSource source)
    {
        var scanner = readerObject.AddComponent<QrScanner>();
        scanner.Source = source;
        var preview = SceneObject.CreateUI("Camera Preview", p.Canvas);
        var r = preview.UiTransform!;
        r.AnchorMin = r.AnchorMax = new Vector2(1, 0.5f);
        r.OffsetMin = new Vector2(-150, -110);
        r.OffsetMax = new Vector2(-20, 120);
        var image = preview.AddComponent<RawImage>();
        image.RaycastTarget = false;
        scanner.PreviewSurface = image;
        p.Reader.e_qrController = scanner;
    }

    internal static SceneObject BottomButton(SceneObject parent, string name, string text, bool left)
    {
        var button = SceneObject.CreateUI(name, parent);
        var r = button.UiTransform!;
        r.AnchorMin = r.AnchorMax = new Vector2(left ? 0 : 1, 0);
        r.OffsetMin = left ? new Vector2(20, 30) : new Vector2(-200, 30);
        r.OffsetMax = left ? new Vector2(200, 94) : new Vector2(-20, 94);
        button.AddComponent<Image>().Color = ControlColor;
        button.AddComponent<Button>();
        SceneUi.Caption(button, text, 22);
        return button;
    }
}
