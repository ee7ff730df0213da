using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.Tests.Ar;

/// <summary>A headless host with an AR rig in a small room: a 4 m floor, a back wall and a table.</summary>
internal sealed class ArTestScene : IDisposable
{
    private const string Surfaces = """
      "deviceStart": [0, 1.4, 1.2],
      "deviceStartRotation": [-35, 0, 0],
      "surfaces": [
        { "name": "floor", "kind": "floor", "polygon": [[-2, -2], [2, -2], [2, 2], [-2, 2]], "texture": "wood" },
        { "name": "wall", "kind": "wall", "position": [0, 1.25, -2], "rotation": [90, 0, 0],
          "polygon": [[-2, -1.25], [2, -1.25], [2, 1.25], [-2, 1.25]], "texture": "paint" },
        { "name": "table", "kind": "table", "position": [0, 0.75, -0.5],
          "polygon": [[-0.5, -0.3], [0.5, -0.3], [0.5, 0.3], [-0.5, 0.3]], "texture": "tabletop" }
      ]
    """;

    public const string SmallRoom = "{" + Surfaces + "}";

    /// <summary>The small room with a 0.21 m printed picture on the table and a poster on the wall.</summary>
    public const string RoomWithPictures = "{" + Surfaces + """
      , "pictures": [
        { "name": "marker", "kind": "picture", "source": "{service}/marker.png", "width": 0.21, "position": [0, 0.752, -0.5] },
        { "name": "poster", "kind": "qr", "text": "{service}/webar/abc", "width": 0.3,
          "position": [1, 1.5, -1.995], "rotation": [90, 0, 0] }
      ]
    }
    """;

    public ArTestScene(string roomJson = SmallRoom, PlaneDetectionMode mode = PlaneDetectionMode.Horizontal,
        Func<RoomPicture, Texture2D?>? pictures = null)
    {
        Host = new HeadlessHost();
        Rig = ArRig.Create(ArRoom.FromJson(roomJson, "http://service"), pictures);
        Rig.PlaneManager.RequestedDetectionMode = mode;
    }

    public HeadlessHost Host { get; }

    public ArRigParts Rig { get; }

    public Transform Device => Rig.Camera.Transform;

    public ArTrackables<ArPlane> Planes => Rig.PlaneManager.Trackables;

    public ArTrackedImageManager Images => Rig.TrackedImageManager;

    public GrowingImageLibrary Library => (GrowingImageLibrary)Images.ReferenceLibrary!;

    public ArPlane? PlaneOn(string surface) => Planes.FirstOrDefault(p => p.SceneObject.Name.Contains($"({surface})"));

    public void Look(Vector3 from, Vector3 at)
    {
        Device.Position = from;
        ArRig.LookAt(Device, at);
    }

    /// <summary>
    /// Looks over the whole small room from near the door, a moment at each spot, as a user scans
    /// before placing: floor, table and wall are then found wherever they can be seen from there.
    /// </summary>
    public void Scan(float secondsPerView = 0.8f)
    {
        var eye = new Vector3(0, 1.6f, 1.5f);
        Vector3[] targets =
        [
            new(-1.2f, 0, 1.1f), new(0, 0, 1.1f), new(1.2f, 0, 1.1f),
            new(-1.2f, 0, 0.2f), new(0, 0, 0.2f), new(1.2f, 0, 0.2f),
            new(-1.3f, 0, -1.3f), new(1.3f, 0, -1.3f), new(0, 0, -1.6f),
            new(0, 0.75f, -0.5f), new(-1.2f, 1.4f, -2f), new(0, 1.2f, -2f), new(1.2f, 1.4f, -2f),
        ];
        foreach (var target in targets)
        {
            Look(eye, target);
            Host.StepSeconds(secondsPerView);
        }
    }

    /// <summary>Steps until the session tracks.</summary>
    public void StartTracking()
    {
        if (!Host.StepUntil(() => ArSession.State == ArSessionState.Tracking, 60))
            throw new InvalidOperationException("the session never tracked");
    }

    /// <summary>Adds a picture to the runtime library and steps frames until its job is done.</summary>
    public PictureAdding AddToLibrary(Texture2D texture, string name, float? width = 0.21f)
    {
        var job = Library.AddPicture(texture, name, width);
        if (!Host.StepUntilReal(() => job.IsCompleted, TimeSpan.FromSeconds(10))) throw new TimeoutException("add-image job");
        return job;
    }

    public void Dispose() => Host.Dispose();
}
