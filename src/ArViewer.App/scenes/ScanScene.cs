using ArViewer.App.Shell;
using System.Numerics;
using ArViewer.App.Qr;
using ArViewer.Runtime;

namespace ArViewer.App;

/// <summary>
/// The QR scan screen: the scan camera's live picture fills the screen (the room seen from the
/// device, or the camera given with --camera), and a code read there opens its project in AR in
/// the same scene. Built from the main AR scene's subsystems, with the scan screen in place of
/// the AR-camera reader.
/// </summary>
public static class ScanScene
{
    public const string Name = "qr-scan";
    public const int Index = 30;
    public static string Hint => AppTexts.Dialogs.HoldCodeInFrame;

    public static void Build() => Build(new ArScene.Parts());

    public static (ArScene.Parts Parts, QRDecodeTest Screen) Build(ArScene.Parts p)
    {
        ArScene.BuildAr(p);
        ArScene.BuildCatalogue(p);
        ArScene.BuildModel(p);
        ArScene.BuildMarkers(p);
        ArScene.BuildPlacement(p);
        ArScene.BuildControls(p);

        var screenObject = new SceneObject("QR Scan Screen");
        screenObject.SetActive(false);
        p.QRCamera = screenObject.AddComponent<Camera>();
        p.QRCamera.CullingMask = 0;
        p.QRCamera.ClearFlags = CameraClear.Nothing;
        p.QRCamera.Depth = 1;
        var scanner = screenObject.AddComponent<QrScanner>();
        scanner.DeviceCamera = p.Rig.Camera;
        scanner.Source = SceneSettings.CameraSource?.Invoke();
        var screen = screenObject.AddComponent<QRDecodeTest>();

        p.QRCodeUI = SceneObject.CreateUI("QR Code UI", p.Canvas);
        p.QRCodeUI.UiTransform!.Stretch();
        // The preview sits under every other control of the canvas.
        p.QRCodeUI.Transform.SetSiblingIndex(0);
        var preview = SceneObject.CreateUI("Camera Preview", p.QRCodeUI);
        preview.UiTransform!.Stretch();
        var surface = preview.AddComponent<RawImage>();
        surface.RaycastTarget = false;
        scanner.PreviewSurface = surface;
        Frame(p.QRCodeUI);
        ArScene.HintBand(p.QRCodeUI, Hint);

        ArScene.BuildScanControls(p);
        p.Rig.Camera.SceneObject.GetComponent<CameraPlugin>()!.Scanner = scanner;

        screen.e_qrController = scanner;
        ArScene.WireReader(screen, p);
        screen.ARTracking = p.Rig.Session.SceneObject;
        ArScene.WireCommon(p);
        // Closing returns to this screen's scanning.
        p.CloseBtn.GetComponent<Button>()!.OnClick.Wire(screen, s => s.Play());
        p.CloseBtn.GetComponent<Button>()!.OnClick.Wire(p.QRCamera, c => c.Enabled = true);
        screenObject.SetActive(true);
        return (p, screen);
    }

    // Four corner marks around the middle, where a code is best held.
    private static void Frame(SceneObject parent)
    {
        var color = new Color(1, 1, 1, 0.85f);
        foreach (var (ax, ay) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
        {
            foreach (bool across in new[] { true, false })
            {
                var mark = SceneObject.CreateUI("Frame", parent);
                var r = mark.UiTransform!;
                r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
                float sx = ax == 0 ? -1 : 1, sy = ay == 0 ? -1 : 1;
                var corner = new Vector2(170 * sx, 170 * sy);
                var size = across ? new Vector2(60 * -sx, 6 * -sy) : new Vector2(6 * -sx, 60 * -sy);
                r.OffsetMin = Vector2.Min(corner, corner + size);
                r.OffsetMax = Vector2.Max(corner, corner + size);
                var image = mark.AddComponent<Image>();
                image.Color = color;
                image.RaycastTarget = false;
            }
        }
    }
}
