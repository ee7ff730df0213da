using ArViewer.App.Catalogue;
using ArViewer.Runtime;

namespace ArViewer.App;

/// <summary>
/// What the host tells the scenes at start (from its settings), kept in the run's
/// <see cref="EngineContext"/>. Main thread, before the first scene.
/// </summary>
public static class SceneSettings
{
    private static Values V => EngineContext.Get<Values>();

    private sealed class Values
    {
        public string? RoomFile, FixedUser, OpenFile;
        public ViewerOptions Viewer = ViewerOptions.None;
        public bool Watch;
        public bool ListPictures = true;
        public Func<ICameraSource>? CameraSource;
        public CameraAr? CameraAr;
    }

    /// <summary>Room file of the simulated AR device; null uses the packaged room.</summary>
    public static string? RoomFile { get => V.RoomFile; set => V.RoomFile = value; }

    /// <summary>The user whose projects are provisioned at start (the fixed user); null for none.</summary>
    public static string? FixedUser { get => V.FixedUser; set => V.FixedUser = value; }

    /// <summary>The glTF file the model viewer opens.</summary>
    public static string? OpenFile { get => V.OpenFile; set => V.OpenFile = value; }

    /// <summary>How the model viewer shows the opened file (camera, background, no UI).</summary>
    public static ViewerOptions Viewer { get => V.Viewer; set => V.Viewer = value; }

    /// <summary>Reload the opened file when it, or a file it refers to, changes on disk.</summary>
    public static bool Watch { get => V.Watch; set => V.Watch = value; }

    /// <summary>
    /// Lists show their models' pictures. Off in recorded and replayed runs: when a picture is
    /// ready depends on the machine's speed, which a recording cannot hold, so they show the placeholder.
    /// </summary>
    public static bool ListPictures { get => V.ListPictures; set => V.ListPictures = value; }

    /// <summary>Makes the scan camera's outside source (--camera); null: the scan camera sees the room.</summary>
    public static Func<ICameraSource>? CameraSource { get => V.CameraSource; set => V.CameraSource = value; }

    /// <summary>AR through a real camera (--ar camera): its picture, model and tracker; null: the simulated room.</summary>
    public static CameraAr? CameraAr { get => V.CameraAr; set => V.CameraAr = value; }

    /// <summary>The room the AR scenes walk through, with the service address filled in.</summary>
    public static ArRoom CreateRoom() =>
        RoomFile == null ? ArRoom.CreateDefault(ServiceAddress.Base) : ArRoom.Load(RoomFile, ServiceAddress.Base);
}
