using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>A position and a rotation in world space.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public static readonly Pose Identity = new(Vector3.Zero, Quaternion.Identity);

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
}

/// <summary>The identity of a plane or tracked image; unique within one run.</summary>
public readonly record struct TrackableId(ulong SubId1, ulong SubId2)
{
    private static long _next;

    public static readonly TrackableId InvalidId = new(0, 0);

    internal static TrackableId Next(ulong kind) => new(kind, (ulong)Interlocked.Increment(ref _next));

    public override string ToString() => $"{SubId1:X16}-{SubId2:X16}";
}

/// <summary>How well a trackable is tracked now.</summary>
public enum TrackingState
{
    None = 0,
    Limited = 1,
    Tracking = 2,
}

/// <summary>What a raycast may hit.</summary>
[Flags]
public enum TrackableType
{
    None = 0,
    /// <summary>A detected plane, inside its boundary polygon.</summary>
    PlaneInsideBoundary = 1,
    /// <summary>A detected plane, inside the rectangle around its polygon.</summary>
    PlaneBounds = 2,
    /// <summary>The infinite plane through a detected plane.</summary>
    PlaneInfinity = 4,
    Planes = PlaneInsideBoundary | PlaneBounds | PlaneInfinity,
    Image = 8,
    All = Planes | Image,
}

/// <summary>Which planes the plane manager looks for.</summary>
[Flags]
public enum PlaneDetectionMode
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Both = Horizontal | Vertical,
}

/// <summary>Which way a plane faces.</summary>
public enum PlaneAlignment
{
    None = 0,
    HorizontalUp = 1,
    HorizontalDown = 2,
    Vertical = 3,
    NotAxisAligned = 4,
}

public static class PlaneAlignmentExtensions
{
    /// <summary>Horizontal facing up or facing down.</summary>
    public static bool IsHorizontal(this PlaneAlignment a) => a is PlaneAlignment.HorizontalUp or PlaneAlignment.HorizontalDown;

    public static bool IsVertical(this PlaneAlignment a) => a == PlaneAlignment.Vertical;

    /// <summary>The alignment of a surface with this world normal (within about 18 degrees of an axis).</summary>
    public static PlaneAlignment FromNormal(Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        if (n.Y > 0.95f) return PlaneAlignment.HorizontalUp;
        if (n.Y < -0.95f) return PlaneAlignment.HorizontalDown;
        if (MathF.Abs(n.Y) < 0.3f) return PlaneAlignment.Vertical;
        return PlaneAlignment.NotAxisAligned;
    }

    /// <summary>Whether a detection mode looks for planes of this alignment.</summary>
    public static bool Detects(this PlaneDetectionMode mode, PlaneAlignment a) =>
        (a.IsHorizontal() && mode.HasFlag(PlaneDetectionMode.Horizontal)) || (a.IsVertical() && mode.HasFlag(PlaneDetectionMode.Vertical));
}
