using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.Runtime;

namespace ArViewer.App.Qr;

/// <summary>
/// The QR scan screen: the scanner's live camera picture; a code read there is asked for at the
/// project service, and the answer opens one project in AR or adds a user's projects as marker
/// projects. Short instructions pop up. Main thread: the scan event and the answers arrive
/// between frames.
/// </summary>
public sealed partial class QRDecodeTest : Component
{
    public QrScanner? e_qrController;
    public Camera? QRCamera;
    public SceneObject? QRCodeUI;
    public SceneObject? ARTracking;
    public SceneObject? AROrigin;
    public SceneObject? PlaneObject;
    public SceneObject? NormalCam;
    public LoadglTF? loadglTF;
    public DynamicLibrary? library;
    public SceneObject? closeBtn;
    public SceneObject? favbtn;
    public SceneObject? unfavbtn;
    public SceneObject? loading;
    public SceneObject? parent;
    public SceneObject? popup;

    public bool user;
    public TheProject? theProject;
    public TheProjects? userProjects;

    private bool isTorchOn;

    // A text whose request failed is not asked for again at once while it stays in view, and
    // its message replaces the one a failure showed before.
    private string? _failedText;
    private float _failedAt;
    private SceneObject? _failureMessage;
    private const float RetryAfterSeconds = 5f;

    public bool IsTorchOn => isTorchOn;

    /// <summary>Requests sent, with their addresses.</summary>
    public List<string> RequestsSent { get; } = new();

    protected override void Start()
    {
        if (e_qrController != null) e_qrController.ScanFinished += qrScanFinishedAsync;
        Play();
    }

    protected override void OnDestroy()
    {
        if (e_qrController != null) e_qrController.ScanFinished -= qrScanFinishedAsync;
    }

    public void Play()
    {
        Reset();
        e_qrController?.StartScanning();
    }

    public void Reset() => e_qrController?.Rearm();

    public void Stop() => e_qrController?.StopScanning();

    public void GotoNextScene(string scenename)
    {
        e_qrController?.StopScanning();
        SceneManager.LoadScene(scenename);
    }

    /// <summary>Switches the torch to the other state than the camera has, so the first press lights it.</summary>
    public void toggleTorch()
    {
        if (CameraPlugin.Active is { HasDevice: true } plugin)
        {
            plugin.ToggleTorch();
            isTorchOn = plugin.Torch == TorchMode.On;
        }
        else isTorchOn = !isTorchOn;
    }

    private void qrScanFinishedAsync(string dataText)
    {
        if (dataText == _failedText && Time.Now - _failedAt < RetryAfterSeconds)
        {
            Reset();
            return;
        }
        ScanOpening.SetActive(loading, true);
        user = QrRequest.IsUserText(dataText);
        string? address = QrRequest.AddressFor(dataText);
        if (address == null)
        {
            Fail(dataText, $"This code names no project: {QrRequest.Shorten(dataText)}");
            return;
        }
        RequestsSent.Add(address);
        WebRequest.Get(address, request => Observe(OnRequestFinished(request, dataText)));
    }

    /// <summary>A scan that came to nothing: the indicator goes, a message says why, and the scanner reports the next code.</summary>
    private void Fail(string text, string message)
    {
        Log.Error("QR scan: " + message);
        _failedText = text;
        _failedAt = Time.Now;
        ScanOpening.SetActive(loading, false);
        if (_failureMessage != null && !_failureMessage.IsDestroyed)
        {
            _failureMessage.SetActive(false);
            Destroy(_failureMessage);
        }
        PopUps.SendAway(parent);
        _failureMessage = PopUps.Show(parent, popup, message);
        Reset();
    }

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
