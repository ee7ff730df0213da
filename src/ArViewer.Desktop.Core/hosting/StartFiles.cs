using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// The files a run is started with (the room, the model to open, the input script), read and
/// judged before the service or the window starts, so that a bad one is a usage error of one
/// line (exit 2) rather than a failure in the middle of the run. Main thread, at start.
/// </summary>
internal static class StartFiles
{
    /// <summary>The script to play (null for none); false, with the reason logged, when a file cannot be used.</summary>
    public static bool Read(AppSettings settings, out InputScript? script)
    {
        script = null;
        if (settings.open != null && Refusal(() => LocalFile.Check(settings.open, LocalFileKind.Model)) is { } open)
        {
            Log.Error(open is FileNotFoundException ? $"No file '{settings.open}' to open" : $"File '{settings.open}' cannot be opened: {open.Message}");
            return false;
        }
        // The scenes read the room again when they start; a service address is all that parsing needs.
        if (settings.room != null && Refusal(() => ArRoom.Load(settings.room, "http://127.0.0.1")) is { } room)
        {
            Log.Error($"Room '{settings.room}' cannot be used: {room.Message}");
            return false;
        }
        InputScript? loaded = null;
        if (settings.script != null && Refusal(() => loaded = InputScript.Load(settings.script)) is { } bad)
        {
            Log.Error($"Script '{settings.script}' cannot be used: {bad.Message}");
            return false;
        }
        script = loaded;
        return true;
    }

    private static Exception? Refusal(Action read)
    {
        try
        {
            read();
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonMappingException or UnauthorizedAccessException)
        {
            return e;
        }
    }
}
