using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// A spot of the room the device's camera can pick out (grain, a seam, a picture's detail), on a
/// surface; <see cref="Id"/> is stable for a room and seed. Immutable.
/// </summary>
public readonly record struct FeaturePoint(int Id, Vector3 Position, Vector3 Normal, RoomSurface? Surface, Vector2 Local);
