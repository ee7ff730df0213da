using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.App.Shell;
using ArViewer.Runtime;

namespace ArViewer.App.Qr;

/// <summary>
/// What the two QR readers share: the scene a project opens into, the request a read text
/// becomes, the torch, and the memory of the last failure. The answer goes to
/// <see cref="ProjectOpening"/>; each reader keeps its own policy (<see cref="Policy"/>, what a
/// failure shows, when a failed text may be asked for again). Main thread.
/// </summary>
public abstract class CodeReader : Component
{
    public QrScanner? e_qrController;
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
    public SceneObject? loading;

    /// <summary>Container and template of the short messages.</summary>
    public SceneObject? parent;
    public SceneObject? popup;

    /// <summary>The last read text asked for a user's project list.</summary>
    public bool user;

    public TheProject? theProject;
    public TheProjects? userProjects;

    private bool isTorchOn;
    private string? _failedText;
    private float _failedAt;

    public bool IsTorchOn => isTorchOn;

    /// <summary>Requests sent, with their addresses.</summary>
    public List<string> RequestsSent { get; } = new();

    /// <summary>How this reader opens what the service answers.</summary>
    internal abstract OpeningPolicy Policy { get; }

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

    /// <summary>
    /// Asks the service for what <paramref name="text"/> names; <paramref name="sending"/> runs
    /// once the address is known, before a text that names nothing fails.
    /// </summary>
    protected void Ask(string text, Action? sending = null)
    {
        ScanOpening.SetActive(loading, true);
        user = QrRequest.IsUserText(text);
        string? address = QrRequest.AddressFor(text);
        sending?.Invoke();
        if (address == null)
        {
            Fail(text, AppTexts.Scan.NamesNoProject, QrRequest.Shorten(text));
            return;
        }
        RequestsSent.Add(address);
        WebRequest.Get(address, request => Observe(OnRequestFinished(request, text)));
    }

    /// <summary>The reader's handler of the service's answer to <paramref name="text"/>.</summary>
    private protected abstract Task OnRequestFinished(WebRequest request, string text);

    /// <summary>True while <paramref name="text"/> failed less than <paramref name="seconds"/> ago.</summary>
    protected bool FailedWithin(string text, float seconds) => text == _failedText && Time.Now - _failedAt < seconds;

    /// <summary>
    /// Ends a scan that came to nothing: the indicator goes, a message in the UI's language says
    /// why, and scanning resumes. The log line stays English in every language.
    /// </summary>
    internal void Fail(string text, UiText message, params object?[] values)
    {
        Log.Error("QR scan: " + message.FormatIn(Language.English, values));
        _failedText = text;
        _failedAt = Time.Now;
        ScanOpening.SetActive(loading, false);
        Failed(message.Format(values));
    }

    /// <summary>Shows <paramref name="message"/> and resumes scanning.</summary>
    private protected abstract void Failed(string message);

    /// <summary>Sends the oldest message away and shows <paramref name="message"/>.</summary>
    internal SceneObject? Say(string message)
    {
        PopUps.SendAway(parent);
        return PopUps.Show(parent, popup, message);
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
            if (!IsDestroyed) Fail("", AppTexts.Scan.WentWrong);
        }
    }
}
