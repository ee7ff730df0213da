using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>Writes a screen picture to a PNG file (atomically); a file that cannot be written is one logged line. Any thread.</summary>
internal static class ScreenshotFile
{
    public static bool Save(ScreenPicture? picture, string path)
    {
        if (picture == null)
        {
            Log.Error("Screenshot: no frame was drawn");
            return false;
        }
        string full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            AtomicFile.WriteAllBytes(full, ImageCodec.EncodePng(picture.Rgba, picture.Width, picture.Height, 3));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The run goes on; the exit code tells that a picture is missing.
            Log.Error($"Screenshot: '{full}' could not be written: {e.Message}");
            return false;
        }
        Log.Info($"Screenshot: {full} ({picture.Width}x{picture.Height})");
        return true;
    }
}
