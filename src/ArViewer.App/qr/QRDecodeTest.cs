using ArViewer.App.Catalogue;
using ArViewer.Runtime;

namespace ArViewer.App.Qr;

/// <summary>
/// The QR scan screen: the scanner's live camera picture; a code read there is asked for at the
/// project service, and the answer opens one project in AR or adds a user's projects as marker
/// projects. Short instructions pop up. Main thread: the scan event and the answers arrive
/// between frames.
/// </summary>
public sealed class QRDecodeTest : CodeReader
{
    public const string PlaneHint = ProjectOpening.PlaneHint;
    public const string MarkerHint = ProjectOpening.MarkerHint;
    public const string ViewerHint = ProjectOpening.ViewerHint;

    public SceneObject? ARTracking;

    // A text whose request failed is not asked for again at once while it stays in view, and
    // its message replaces the one a failure showed before.
    private SceneObject? _failureMessage;
    private const float RetryAfterSeconds = 5f;

    internal override OpeningPolicy Policy => new()
    {
        Match = CatalogueMatch.GltfLink,
        LogsAnswer = true,
        Hints = true,
        ShownForAr = [ARTracking, AROrigin],
        StopsScanner = true,
    };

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

    private void qrScanFinishedAsync(string dataText)
    {
        if (FailedWithin(dataText, RetryAfterSeconds))
        {
            Reset();
            return;
        }
        Ask(dataText);
    }

    private protected override async Task OnRequestFinished(WebRequest request, string text)
    {
        if (!await new ProjectOpening(this).Take(request, text)) return;
        // The last camera picture is not left on screen.
        if (e_qrController?.PreviewSurface is { } surface) surface.Texture = null;
        ScanOpening.SetActive(loading, false);
    }

    // The scanner reports the next code.
    private protected override void Failed(string message)
    {
        if (_failureMessage != null && !_failureMessage.IsDestroyed)
        {
            _failureMessage.SetActive(false);
            Destroy(_failureMessage);
        }
        _failureMessage = Say(message);
        Reset();
    }
}
