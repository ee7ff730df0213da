using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.Tests.Ar;

/// <summary>A headless host with an AR rig in a small room: a 4 m floor, a back wall and a table.</summary>
internal sealed class ArTestScene : IDisposable
{
    public const string SmallRoom = """
    {
      "deviceStart": [0, 1.4, 1.2],
      "deviceStartRotation": [-35, 0, 0],
      "surfaces": [
        { "name": "floor", "kind": "floor", "polygon": [[-2, -2], [2, -2], [2, 2], [-2, 2]], "texture": "wood" },
        { "name": "wall", "kind": "wall", "position": [0, 1.25, -2], "rotation": [90, 0, 0],
          "polygon": [[-2, -1.25], [2, -1.25], [2, 1.25], [-2, 1.25]], "texture": "paint" },
        { "name": "table", "kind": "table", "position": [0, 0.75, -0.5],
          "polygon": [[-0.5, -0.3], [0.5, -0.3], [0.5, 0.3], [-0.5, 0.3]], "texture": "tabletop" }
      ]
    }
    """;

    public ArTestScene(string roomJson = SmallRoom, PlaneDetectionMode mode = PlaneDetectionMode.Horizontal)
    {
        Host = new HeadlessHost();
        Rig = ArRig.Create(ArRoom.FromJson(roomJson, "http://service"));
        Rig.PlaneManager.RequestedDetectionMode = mode;
    }

    public HeadlessHost Host { get; }

    public ArRigParts Rig { get; }

    public Transform Device => Rig.Camera.Transform;

    public ArTrackables<ArPlane> Planes => Rig.PlaneManager.Trackables;

    public ArPlane? PlaneOn(string surface) => Planes.FirstOrDefault(p => p.SceneObject.Name.Contains($"({surface})"));

    public void Look(Vector3 from, Vector3 at)
    {
        Device.Position = from;
        ArRig.LookAt(Device, at);
    }

    /// <summary>Steps until the session tracks.</summary>
    public void StartTracking()
    {
        if (!Host.StepUntil(() => ArSession.State == ArSessionState.Tracking, 60))
            throw new InvalidOperationException("the session never tracked");
    }

    public void Dispose() => Host.Dispose();
}
