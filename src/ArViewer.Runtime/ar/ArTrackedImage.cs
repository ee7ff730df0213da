using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// A recognised picture. Its object takes the picture's pose while the device sees it; the image
/// lies in the object's x-z plane, its normal along local up. Main thread.
/// </summary>
public sealed class ArTrackedImage : Component
{
    public TrackableId TrackableId { get; internal set; }

    public ArReferenceImage ReferenceImage { get; internal set; } = null!;

    public TrackingState TrackingState { get; internal set; }

    /// <summary>While limited: what holds tracking back most; None while tracking.</summary>
    public TrackingLimit Limit { get; internal set; }

    /// <summary>Printed width and height in metres.</summary>
    public Vector2 Size { get; internal set; }

    public Vector2 Extents => Size / 2;

    public Pose Pose => new(Transform.Position, Transform.Rotation);

    internal RoomPicture? Picture { get; set; }
}

/// <summary>The tracked images that were added, updated (every frame while known) and removed in one frame.</summary>
public sealed class ArTrackedImagesChangedEventArgs(List<ArTrackedImage> added, List<ArTrackedImage> updated, List<ArTrackedImage> removed)
{
    public List<ArTrackedImage> Added { get; } = added;
    public List<ArTrackedImage> Updated { get; } = updated;
    public List<ArTrackedImage> Removed { get; } = removed;
}
