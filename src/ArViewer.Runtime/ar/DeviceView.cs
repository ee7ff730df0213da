using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// What the simulated device's camera sees, from geometry alone (frustum, distance, facing and
/// the room's surfaces in between), so that detection works without rendered pixels. Main thread.
/// </summary>
internal readonly struct DeviceView
{
    private readonly Camera _camera;
    private readonly ArRoom _room;

    public DeviceView(Camera camera, ArRoom room)
    {
        _camera = camera;
        _room = room;
        Position = camera.Transform.Position;
        ScreenSize = new Vector2(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
    }

    public Vector3 Position { get; }

    public Vector2 ScreenSize { get; }

    /// <summary>The point lies in front of the camera within <paramref name="maxDistance"/> and on the screen.</summary>
    public bool InFrustum(Vector3 p, float maxDistance, out Vector2 screen)
    {
        var s = _camera.WorldToScreenPoint(p);
        screen = new Vector2(s.X, s.Y);
        return s.Z > _camera.NearClipPlane && s.Z <= maxDistance
            && s.X >= 0 && s.X <= ScreenSize.X && s.Y >= 0 && s.Y <= ScreenSize.Y;
    }

    /// <summary>The front of a surface with this normal is turned towards the camera, not at a grazing angle.</summary>
    public bool Faces(Vector3 p, Vector3 normal, float minCos = 0.2f)
    {
        var toCamera = Position - p;
        float d = toCamera.Length();
        return d > 1e-5f && Vector3.Dot(normal, toCamera / d) >= minCos;
    }

    /// <summary>Some room surface other than <paramref name="own"/> lies between the camera and the point.</summary>
    public bool Occluded(Vector3 p, RoomSurface? own)
    {
        var d = p - Position;
        float length = d.Length();
        if (length < 1e-5f) return false;
        var ray = new Ray(Position, d / length);
        foreach (var s in _room.Surfaces)
        {
            if (s == own) continue;
            if (s.Intersect(ray) is { } t && t < length - 0.01f) return true;
        }
        return false;
    }

    /// <summary>Seen: on screen, facing the camera and not hidden by another surface.</summary>
    public bool Sees(Vector3 p, Vector3 normal, float maxDistance, RoomSurface? own, out Vector2 screen) =>
        InFrustum(p, maxDistance, out screen) && Faces(p, normal) && !Occluded(p, own);
}
