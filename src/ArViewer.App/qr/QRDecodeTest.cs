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

    public void toggleTorch()
    {
        isTorchOn = !isTorchOn;
        if (CameraPlugin.Active is { HasDevice: true } plugin) plugin.SetTorchMode(isTorchOn ? TorchMode.Off : TorchMode.On);
    }

    private void qrScanFinishedAsync(string dataText)
    {
        ScanOpening.SetActive(loading, true);
        user = QrRequest.IsUserText(dataText);
        string? address = QrRequest.AddressFor(dataText);
        if (address == null)
        {
            Fail($"This code names no project: {QrRequest.Shorten(dataText)}");
            return;
        }
        RequestsSent.Add(address);
        WebRequest.Get(address, request => Observe(OnRequestFinished(request)));
    }

    /// <summary>A scan that came to nothing: the indicator goes, a message says why, and the scanner reports the next code.</summary>
    private void Fail(string message)
    {
        Log.Error("QR scan: " + message);
        ScanOpening.SetActive(loading, false);
        PopUps.SendAway(parent);
        PopUps.Show(parent, popup, message);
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
            if (!IsDestroyed) Fail("Something went wrong while opening the project");
        }
    }
}
