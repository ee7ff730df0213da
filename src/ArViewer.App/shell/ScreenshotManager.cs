using System.Collections;
using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>
/// Takes a picture of the AR view without the app's UI, saves it as "ARImage.png" in the app
/// cache folder and offers it to the share sheet. The UI is hidden for the one frame that is
/// captured and always comes back, also when the file cannot be written; that failure is told
/// to the user and nothing is shared. Main thread.
/// </summary>
public sealed class ScreenshotManager : Component
{
    public const string FileName = "ARImage.png";

    /// <summary>The UI hidden during the capture.</summary>
    public SceneObject? UI;

    /// <summary>Where every capture is written, replacing the one before.</summary>
    public static string FilePath => Path.Combine(AppPaths.CachePath, FileName);

    /// <summary>Starts a capture at the end of this frame.</summary>
    public void ShareScreenshot() => StartRoutine(TakeScreenshot());

    // Captures under way; a routine stopped with its object never reaches its finally.
    private int _pending;

    protected override void OnDisable() => ShowUiAgain();

    private void ShowUiAgain()
    {
        if (_pending == 0) return;
        _pending = 0;
        Gui.Hidden = false;
        UI?.SetActive(true);
    }

    private IEnumerator TakeScreenshot()
    {
        UI?.SetActive(false);
        // The platform's own overlays (the simulated device's status line) stay out of the picture too.
        Gui.Hidden = true;
        _pending++;
        try
        {
            yield return new WaitForDrawnFrame();
            var picture = new Texture2D(Screen.Width, Screen.Height, TextureFormat.RGB24, mipChain: false);
            string path = FilePath;
            bool written;
            try
            {
                picture.ReadPixels(new Rect(0, 0, Screen.Width, Screen.Height), 0, 0);
                picture.Apply();
                written = Write(path, picture.EncodeToPNG());
            }
            finally
            {
                picture.Destroy();
            }
            if (written) Engine.Current.Platform.ShareSheet.Share(path);
        }
        finally
        {
            if (_pending > 0) _pending--;
            if (_pending == 0) Gui.Hidden = false;
            UI?.SetActive(true);
        }
    }

    private static bool Write(string path, byte[] png)
    {
        try
        {
            File.WriteAllBytes(path, png);
            Log.Info($"Screenshot saved: {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notice.Say(AppTexts.Notices.ScreenshotNotSaved, true, Reason(e));
            return false;
        }
    }

    // A text of the table where the failure is known, else the system's own message.
    private static object Reason(Exception e) => e switch
    {
        DirectoryNotFoundException => AppTexts.Notices.NoCacheFolder,
        UnauthorizedAccessException => AppTexts.Notices.CacheReadOnly,
        IOException io when io.HResult == 28 || io.Message.Contains("space", StringComparison.OrdinalIgnoreCase) => AppTexts.Notices.DiskFull,
        _ => (object)e.Message,
    };
}
