using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>Why a known picture is tracked only limited this frame.</summary>
public enum TrackingLimit
{
    None = 0,
    /// <summary>Not on screen, turned away or hidden whole.</summary>
    OutOfView,
    /// <summary>Partly off screen or partly covered by something in the room.</summary>
    PartlyHidden,
    /// <summary>Too few pixels on screen: printed too small for the distance.</summary>
    TooFar,
    /// <summary>Seen at too grazing an angle.</summary>
    TooSteep,
    /// <summary>The device moves too fast: the camera image blurs.</summary>
    Moving,
}

/// <summary>
/// How the device sees one picture this frame, from geometry: the share of it that is on screen
/// and not covered by the room, its width on screen in pixels, the viewing angle and the motion
/// blur, each turned into a gradual score. Main thread.
/// </summary>
internal readonly record struct PictureSighting(
    float Distance, float AngleDegrees, float VisibleFraction, float PixelWidth,
    float SizeScore, float AngleScore, float MotionScore)
{
    /// <summary>Points sampled across the picture per side when looking for the visible share.</summary>
    public const int Grid = 7;

    /// <summary>Angles up to this cost nothing but the foreshortening of the picture's width on screen.</summary>
    public const float FullAngle = 60f;

    /// <summary>From this angle on the picture cannot be followed at all.</summary>
    public const float MaxAngle = 82f;

    /// <summary>Angular speeds (degrees per second, turning plus sideways motion seen from the picture) that start to blur, and that blur it away.</summary>
    public const float BlurStart = 90f, BlurEnd = 300f;

    /// <summary>Combined quality 0..1: size × angle × motion.</summary>
    public float Quality => SizeScore * AngleScore * MotionScore;

    public bool OnScreen => VisibleFraction > 0;

    /// <param name="trackPixels">Width in pixels from which the picture is tracked in full; half of it gives nothing.</param>
    /// <param name="angularSpeed">How fast the device turns, degrees per second.</param>
    /// <param name="velocity">How fast the device moves, metres per second.</param>
    public static PictureSighting Of(RoomPicture picture, in DeviceView view, Camera camera, float maxDistance, float trackPixels,
        float angularSpeed, Vector3 velocity)
    {
        var pose = picture.Pose;
        var toCamera = view.Position - pose.Position;
        float distance = toCamera.Length();
        if (distance < 1e-4f) return default;
        float cos = Vector3.Dot(picture.Normal, toCamera / distance);
        float angle = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
        float focal = view.ScreenSize.Y / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        float pixels = ScreenWidth(focal, picture.Width, distance, cos);
        float sideways = Vector3.Cross(velocity, toCamera / distance).Length() / distance * 180f / MathF.PI;
        var scores = (Size: SizeScoreOf(pixels, trackPixels), Angle: AngleScoreOf(angle),
            Motion: 1f - Ramp(angularSpeed + sideways, BlurStart, BlurEnd));
        if (angle >= 90f || distance > maxDistance)
            return new PictureSighting(distance, angle, 0, pixels, scores.Size, scores.Angle, scores.Motion);
        return new PictureSighting(distance, angle, VisibleShare(picture, view, maxDistance), pixels, scores.Size, scores.Angle, scores.Motion);
    }

    /// <summary>
    /// The picture's width on screen in pixels, foreshortened by the viewing angle whichever way it
    /// is tilted: a print seen at 60° has half the pixels to recognise it by that it has face on.
    /// </summary>
    internal static float ScreenWidth(float focal, float width, float distance, float cosAngle) =>
        focal * width * Math.Clamp(cosAngle, 0f, 1f) / distance;

    /// <param name="trackPixels">Width in pixels from which the picture is tracked in full; half of it gives nothing.</param>
    internal static float SizeScoreOf(float pixels, float trackPixels) => Ramp(pixels, trackPixels * 0.5f, trackPixels);

    internal static float AngleScoreOf(float angleDegrees) => Ramp(-angleDegrees, -MaxAngle, -FullAngle);

    /// <summary>
    /// The steepest angle, in whole degrees, at which a picture large enough on screen and held
    /// still still reaches <paramref name="quality"/>.
    /// </summary>
    public static float SteepestFor(float quality)
    {
        if (quality <= 0) return MaxAngle;
        if (quality >= 1) return FullAngle;
        // The inverse of the smooth ramp 3t² − 2t³.
        float t = 0.5f - MathF.Sin(MathF.Asin(1 - 2 * quality) / 3);
        return MathF.Floor(MaxAngle - t * (MaxAngle - FullAngle));
    }

    /// <summary>The share of sample points that lie on screen and that no room surface hides.</summary>
    private static float VisibleShare(RoomPicture picture, in DeviceView view, float maxDistance)
    {
        var pose = picture.Pose;
        float hw = picture.Width / 2, hh = picture.Height / 2;
        // Just in front of the print, so the surface it lies on does not hide it.
        var lift = picture.Normal * 0.003f;
        int seen = 0;
        for (int i = 0; i < Grid; i++)
            for (int j = 0; j < Grid; j++)
            {
                var local = new Vector3(-hw + 2 * hw * (i + 0.5f) / Grid, 0, -hh + 2 * hh * (j + 0.5f) / Grid);
                var world = pose.Position + Vector3.Transform(local, pose.Rotation) + lift;
                if (view.InFrustum(world, maxDistance, out _) && !view.Occluded(world, null)) seen++;
            }
        return (float)seen / (Grid * Grid);
    }

    /// <summary>0 at or below <paramref name="from"/>, 1 at or above <paramref name="to"/>, smooth between.</summary>
    internal static float Ramp(float value, float from, float to)
    {
        float t = Math.Clamp((value - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>What would hold the picture back, or None when nothing does.</summary>
    public TrackingLimit MainLimitOrNone(float minVisible) =>
        VisibleFraction >= minVisible && MathF.Min(SizeScore, MathF.Min(AngleScore, MotionScore)) >= 1f ? TrackingLimit.None : MainLimit(minVisible);

    /// <summary>What holds the picture back most, for a picture that is not tracked fully.</summary>
    public TrackingLimit MainLimit(float minVisible)
    {
        if (VisibleFraction <= 0) return TrackingLimit.OutOfView;
        if (VisibleFraction < minVisible) return TrackingLimit.PartlyHidden;
        float worst = MathF.Min(SizeScore, MathF.Min(AngleScore, MotionScore));
        if (worst == SizeScore) return TrackingLimit.TooFar;
        return worst == AngleScore ? TrackingLimit.TooSteep : TrackingLimit.Moving;
    }
}
