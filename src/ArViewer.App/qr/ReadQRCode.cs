using System.Collections;
using ArViewer.App.Catalogue;
using ArViewer.Runtime;

namespace ArViewer.App.Qr;

/// <summary>
/// Reads QR codes from the AR camera's picture: every hundredth camera frame it grabs the drawn
/// screen, decodes it on a worker, and asks the project service for what the code names. It
/// also holds the scene references that opening a project uses (<see cref="instance"/>). Main
/// thread: grabs run at the end of a frame, decode results and answers arrive in later frames.
/// </summary>
public sealed class ReadQRCode : CodeReader
{
    public Camera? ARCamera;
    public ArCameraManager? cameraManager;
    public SceneObject? screenshot;

    public static ReadQRCode? instance { get => Shared<ReadQRCode>.Instance; set => Shared<ReadQRCode>.Instance = value; }

    /// <summary>The last decoded text; "" when nothing is pending.</summary>
    public string resultText = "";

    private bool grabQR;

    // The code of the project just opened is not read again until the camera has looked away
    // from it, so closing a project in front of its poster does not open it again at once.
    private string? _openedText;

    // A text whose request failed is not asked for again at once while it stays in view.
    private const float RetryAfterSeconds = 5f;

    /// <summary>Screen grabs may run.</summary>
    public bool GrabsQR => grabQR;

    /// <summary>Grabs started (for tests and the benchmark).</summary>
    public int Grabs { get; private set; }

    /// <summary>Grabs whose decode has ended, read or not (for tests: decodes run on a worker).</summary>
    public int Decoded { get; private set; }

    internal override OpeningPolicy Policy => new()
    {
        Match = CatalogueMatch.ProjectId,
        PlanesOfModeOnly = true,
        OffFor3D = ARCamera,
        Screenshot = screenshot,
    };

    protected override void Start()
    {
        instance = this;
        grabQR = true;
        if (e_qrController != null)
        {
            e_qrController.ScanFinished += OnScanned;
            e_qrController.StartScanning();
        }
    }

    protected override void OnDestroy()
    {
        if (e_qrController != null) e_qrController.ScanFinished -= OnScanned;
    }

    // A code the scan camera read (a real camera beside the room): handled as a grabbed one.
    private void OnScanned(string text)
    {
        e_qrController?.Rearm();
        Accept(text);
    }

    protected override void OnEnable()
    {
        if (cameraManager != null) cameraManager.FrameReceived += CameraManager_frameReceived;
        // The scan camera stops with this object (going idle); it runs again when scanning resumes.
        if (instance == this) e_qrController?.StartScanning();
        StartRoutine(GrabQR());
    }

    protected override void OnDisable()
    {
        if (cameraManager != null) cameraManager.FrameReceived -= CameraManager_frameReceived;
    }

    protected override void OnPreRender()
    {
        if (ARCamera == null || QRCamera == null) return;
        QRCamera.ProjectionMatrix = ARCamera.ProjectionMatrix;
        QRCamera.FieldOfView = ARCamera.FieldOfView;
        QRCamera.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        QRCamera.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    private void CameraManager_frameReceived(ArCameraFrameEventArgs frame)
    {
        if (Time.FrameCount % 100 == 0 && grabQR) StartRoutine(GrabQR());
    }

    /// <summary>Lets screen grabs run again.</summary>
    public void SetGrabQR() => grabQR = true;

    private IEnumerator GrabQR()
    {
        yield return new WaitForDrawnFrame();
        if (!grabQR) yield break;
        Grabs++;
        int width = Screen.Width, height = Screen.Height;
        // One picture's worth of bytes, kept from grab to grab; a grab while the last one is still
        // being decoded gets its own, since the worker reads the buffer it was handed.
        var rgba = _grabBuffer;
        if (rgba == null || rgba.Length != width * height * 4 || _grabBufferBusy) rgba = new byte[width * height * 4];
        Screen.CaptureInto(rgba);
        if (!_grabBufferBusy) _grabBuffer = rgba;
        Decode(rgba, width, height);
    }

    private byte[]? _grabBuffer;
    private bool _grabBufferBusy;

    private async void Decode(byte[] rgba, int width, int height)
    {
        string? text;
        bool shared = ReferenceEquals(rgba, _grabBuffer);
        if (shared) _grabBufferBusy = true;
        try
        {
            text = await BarcodeDecoding.DecodeAsync(rgba, width, height);
        }
        catch (Exception e)
        {
            Log.Error("Error when capturing camera texture: " + e.Message);
            return;
        }
        finally
        {
            if (shared) _grabBufferBusy = false;
            Decoded++;
        }
        if (text != _openedText) _openedText = null;
        if (text != null) Accept(text);
    }

    private void Accept(string text)
    {
        // Codes that arrive while a request is out, or after the reader went idle, are ignored.
        if (!grabQR || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        if (text == _openedText) return;
        if (FailedWithin(text, RetryAfterSeconds)) return;
        Log.Info("QR Text:" + text);
        resultText = text;
        SendRequest();
    }

    private void SendRequest() => Ask(resultText, () =>
    {
        grabQR = false;
        resultText = "";
        ScanOpening.SetEnabled(QRCamera, false);
    });

    // The answer opened its project: the reader goes idle until the project closes.
    private protected override async Task OnRequestFinished(WebRequest request, string text)
    {
        if (!await new ProjectOpening(this).Take(request, text)) return;
        _openedText = text;
        ScanOpening.SetActive(loading, false);
        SceneObject.SetActive(false);
    }

    private protected override void Failed(string message)
    {
        Say(message);
        ScanOpening.SetEnabled(QRCamera, true);
        grabQR = true;
    }
}
