using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>How far a real camera's tracker has got with one picture.</summary>
public enum MarkerTrackState
{
    /// <summary>Its features are still being found.</summary>
    Preparing,
    /// <summary>Looked for in each frame, not found.</summary>
    Searching,
    /// <summary>Found, and followed from frame to frame.</summary>
    Tracking,
    /// <summary>The picture has too little detail to be found at all.</summary>
    Unusable,
}

/// <summary>
/// One picture as the tracker last saw it. <see cref="Position"/> and <see cref="Rotation"/> are
/// the print's pose in the camera's frame (x right, y up, looking along −z; the print in its x-z
/// plane, its normal along +y, the picture's top row towards −z), valid while tracking.
/// </summary>
public readonly record struct MarkerSighting(
    int Id, MarkerTrackState State, Vector3 Position, Quaternion Rotation,
    int Features, int Matches, int Inliers, float ReprojectionError);

/// <summary>The tracker's latest result: the camera frame it came from and every picture's sighting.</summary>
public sealed record MarkerTrackerResult(long Frame, IReadOnlyList<MarkerSighting> Markers)
{
    public static readonly MarkerTrackerResult None = new(0, []);
}

/// <summary>
/// Finds and follows printed pictures in a real camera's frames, on a worker of its own: frames
/// are offered from any thread (the newest wins; none waits), pictures are added and removed from
/// any thread, and <see cref="Latest"/> is the newest result, never waited for.
/// </summary>
public interface IMarkerTracker : IDisposable
{
    CameraIntrinsics Intrinsics { get; }

    /// <summary>Adds a picture (RGBA, top row first) printed <paramref name="size"/> metres wide and high.</summary>
    void Add(int id, byte[] rgba, int width, int height, Vector2 size);

    void Remove(int id);

    /// <summary>A camera frame, RGBA top row first, of the intrinsics' size; copied before returning.</summary>
    void Offer(ReadOnlySpan<byte> rgba, int width, int height);

    MarkerTrackerResult Latest { get; }
}
