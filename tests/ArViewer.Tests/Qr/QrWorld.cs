using ArViewer.App;
using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.App.Qr;
using ArViewer.Runtime;
using TempFolder = ArViewer.Tests.Storage.TempFolder;

namespace ArViewer.Tests.Qr;

/// <summary>
/// The main AR scene in a headless host with a fresh app data folder, pointed at a service. The
/// screen shows what a test puts there (<see cref="ShowCode"/>); the scene's objects are in
/// <see cref="Scene"/>. Disposing quits and restores the shared settings.
/// </summary>
public sealed class QrWorld : IDisposable
{
    private readonly TempFolder _data = new();

    public QrWorld(string serviceBase, bool start = true)
    {
        AppPaths.Configure(_data.Path);
        ServiceAddress.Base = serviceBase;
        SampleProjects.Codes = [];
        NetLimits.Configure(timeoutSeconds: 5, NetLimits.DefaultMaxDownloadBytes, 1 << 22);
        Host = new HeadlessHost();
        Scene = ArScene.Build(new ArScene.Parts());
        if (start) Host.Step();
    }

    public HeadlessHost Host { get; }

    public ArScene.Parts Scene { get; }

    public ReadQRCode Reader => Scene.Reader;

    public ProjectsManager Catalogue => Scene.Catalogue;

    public DynamicLibrary Library => Scene.Library;

    public string DataFolder => _data.Path;

    public string DataFile(string name) => Path.Combine(DataFolder, name);

    public IEnumerable<string> Log => Host.LogSink.Texts;

    /// <summary>Pop-up messages shown so far, oldest first.</summary>
    public List<string> PopUps => Scene.PopUpParent.Transform.Children.Select(t => t.SceneObject.GetComponentInChildren<Label>()!.Text).ToList();

    /// <summary>Puts a QR code of <paramref name="text"/> on the screen (on a grey picture), or a screen without one.</summary>
    public void ShowCode(string? text) => Host.ScreenPicture = text == null ? ScreenPicture.Blank(540, 960, 128) : Screens.WithCode(text, 540, 960);

    /// <summary>Steps until the condition holds, letting loopback work finish; throws after a generous bound.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        if (!Host.StepUntilReal(condition, TimeSpan.FromSeconds(20))) throw new TimeoutException(what + " did not happen");
    }

    /// <summary>Steps to the next frame whose number is a multiple of 100, so the reader grabs.</summary>
    public void StepToGrabFrame()
    {
        do Host.Step(); while (Host.Engine.FrameCount % 100 != 0);
    }

    /// <summary>Steps until every grab so far has been decoded (the decodes run on a worker).</summary>
    public void StepUntilDecoded() => StepUntil(() => Reader.Decoded == Reader.Grabs, "the grabs' decodes");

    /// <summary>Shows the code, lets the reader grab it and waits until its answer has been handled or failed.</summary>
    public void Scan(string text)
    {
        ShowCode(text);
        int before = Reader.RequestsSent.Count, pops = PopUps.Count;
        StepToGrabFrame();
        StepUntil(() => !Reader.SceneObject.ActiveSelf || PopUps.Count > pops, "the answer to " + text);
        Host.Step(2);
        ShowCode(null);
    }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            AppStatics.Reset();
            NetLimits.Reset();
            _data.Dispose();
        }
    }
}

/// <summary>Screen pictures for the readers.</summary>
public static class Screens
{
    /// <summary>Gives the scanner's camera a picture with a QR code of <paramref name="text"/>, or one without a code.</summary>
    public static void Feed(QrScanner scanner, string? text)
    {
        var picture = text == null ? ScreenPicture.Blank(scanner.PictureWidth, scanner.PictureHeight, 128) : WithCode(text, scanner.PictureWidth, scanner.PictureHeight, 4);
        scanner.CameraTexture!.WriteFrame(picture.Rgba);
    }

    /// <summary>A mid-grey screen with a QR code of <paramref name="text"/> in its middle.</summary>
    public static ScreenPicture WithCode(string text, int width, int height, int pixelsPerModule = 6)
    {
        var code = QrPicture.Make(text, pixelsPerModule);
        var rgba = code.GetRgbaBytes();
        var picture = ScreenPicture.Blank(width, height, 128);
        int left = (width - code.Width) / 2, top = (height - code.Height) / 2;
        for (int y = 0; y < code.Height; y++)
            for (int x = 0; x < code.Width; x++)
            {
                int s = (y * code.Width + x) * 4, d = ((top + y) * width + left + x) * 4;
                picture.Rgba[d] = rgba[s]; picture.Rgba[d + 1] = rgba[s + 1]; picture.Rgba[d + 2] = rgba[s + 2];
            }
        return picture;
    }
}
