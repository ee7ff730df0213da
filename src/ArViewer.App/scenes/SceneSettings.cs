using ArViewer.App.Catalogue;
using ArViewer.Runtime;

namespace ArViewer.App;

/// <summary>What the host tells the scenes at start (from its settings). Main thread, before the first scene.</summary>
public static class SceneSettings
{
    /// <summary>Room file of the simulated AR device; null uses the packaged room.</summary>
    public static string? RoomFile { get; set; }

    /// <summary>The user whose projects are provisioned at start (the fixed user); null for none.</summary>
    public static string? FixedUser { get; set; }

    /// <summary>The glTF file the model viewer opens.</summary>
    public static string? OpenFile { get; set; }

    /// <summary>How the model viewer shows the opened file (camera, background, no UI).</summary>
    public static ViewerOptions Viewer { get; set; } = ViewerOptions.None;

    /// <summary>Reload the opened file when it, or a file it refers to, changes on disk.</summary>
    public static bool Watch { get; set; }

    /// <summary>
    /// Lists show their models' pictures. Off in recorded and replayed runs: when a picture is
    /// ready depends on the machine's speed, which a recording cannot hold, so they show the placeholder.
    /// </summary>
    public static bool ListPictures { get; set; } = true;

    /// <summary>Makes the scan camera's outside source (--camera); null: the scan camera sees the room.</summary>
    public static Func<ICameraSource>? CameraSource { get; set; }

    /// <summary>AR through a real camera (--ar camera): its picture, model and tracker; null: the simulated room.</summary>
    public static CameraAr? CameraAr { get; set; }

    /// <summary>The room the AR scenes walk through, with the service address filled in.</summary>
    public static ArRoom CreateRoom() =>
        RoomFile == null ? ArRoom.CreateDefault(ServiceAddress.Base) : ArRoom.Load(RoomFile, ServiceAddress.Base);
}
