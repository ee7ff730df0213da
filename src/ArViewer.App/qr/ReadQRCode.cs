using System.Collections;
using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.App.Placement;
using ArViewer.Runtime;

namespace ArViewer.App.Qr;

/// <summary>
/// Reads QR codes from the AR camera's picture: every hundredth camera frame it grabs the drawn
/// screen, decodes it on a worker, and asks the project service for what the code names. It
/// also holds the scene references that opening a project uses (<see cref="instance"/>). Main
/// thread: grabs run at the end of a frame, decode results and answers arrive in later frames.
/// </summary>
public sealed partial class ReadQRCode : Component
{
    public Camera? ARCamera;
    public ArCameraManager? cameraManager;
    public Camera? QRCamera;
    public SceneObject? QRCodeUI;
    public SceneObject? AROrigin;
    public SceneObject? PlaneObject;
    public SceneObject? NormalCam;
    public LoadglTF? loadglTF;
    public DynamicLibrary? library;
    public SceneObject? closeBtn;
    public SceneObject? favbtn;
    public SceneObject? unfavbtn;
    public SceneObject? screenshot;
    public SceneObject? loading;
    public QrScanner? e_qrController;

    /// <summary>Container and template of the short messages a failed scan shows.</summary>
    public SceneObject? parent;
    public SceneObject? popup;

    public static ReadQRCode? instance;

    /// <summary>The last decoded text; "" when nothing is pending.</summary>
    public string resultText = "";

    /// <summary>The last decoded text asked for a user's project list.</summary>
    public bool user;

    public TheProject? theProject;
    public TheProjects? userProjects;

    private bool grabQR;
    private bool isTorchOn;

    // The code of the project just opened is not read again until the camera has looked away
    // from it, so closing a project in front of its poster does not open it again at once.
    private string? _openedText;

    // A text whose request failed is not asked for again at once while it stays in view.
    private string? _failedText;
    private float _failedAt;
    private const float RetryAfterSeconds = 5f;

    /// <summary>Screen grabs may run.</summary>
    public bool GrabsQR => grabQR;

    public bool IsTorchOn => isTorchOn;

    /// <summary>Grabs started (for tests and the benchmark).</summary>
    public int Grabs { get; private set; }

    /// <summary>Requests sent, with their addresses.</summary>
    public List<string> RequestsSent { get; } = new();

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

    public void toggleTorch()
    {
        isTorchOn = !isTorchOn;
        // The mode sent after the flip: Off once the flag has become true, On once it has become false.
        if (CameraPlugin.Active is { HasDevice: true } plugin) plugin.SetTorchMode(isTorchOn ? TorchMode.Off : TorchMode.On);
    }

    private IEnumerator GrabQR()
    {
        yield return new WaitForEndOfFrame();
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
        }
        if (text != _openedText) _openedText = null;
        if (text != null) Accept(text);
    }

    private void Accept(string text)
    {
        // Codes that arrive while a request is out, or after the reader went idle, are ignored.
        if (!grabQR || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        if (text == _openedText) return;
        if (text == _failedText && Time.Now - _failedAt < RetryAfterSeconds) return;
        Log.Info("QR Text:" + text);
        resultText = text;
        SendRequest();
    }

    private void SendRequest()
    {
        string text = resultText;
        ScanOpening.SetActive(loading, true);
        user = QrRequest.IsUserText(text);
        string? address = QrRequest.AddressFor(text);
        grabQR = false;
        resultText = "";
        ScanOpening.SetEnabled(QRCamera, false);
        if (address == null)
        {
            Fail(text, $"This code names no project: {QrRequest.Shorten(text)}");
            return;
        }
        RequestsSent.Add(address);
        WebRequest.Get(address, request => Observe(OnRequestFinished(request, text)));
    }

    /// <summary>Ends a scan that came to nothing: the indicator goes, a message says why, and scanning resumes.</summary>
    private void Fail(string text, string message)
    {
        Log.Error("QR scan: " + message);
        _failedText = text;
        _failedAt = Time.Now;
        ScanOpening.SetActive(loading, false);
        PopUps.SendAway(parent);
        PopUps.Show(parent, popup, message);
        ScanOpening.SetEnabled(QRCamera, true);
        grabQR = true;
    }

    // Failures end the one answer; the log gets them, and scanning resumes.
    private async void Observe(Task work)
    {
        try
        {
            await work;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            if (!IsDestroyed) Fail("", "Something went wrong while opening the project");
        }
    }
}
