namespace ArViewer.Runtime;

/// <summary>
/// How image tracking saw one room picture in the last frame, for a diagnostics overlay.
/// <see cref="ReferenceName"/> is null while the picture is not recognised.
/// </summary>
public sealed record PictureDiagnostics(
    string Picture,
    string? ReferenceName,
    TrackingState State,
    float Distance,
    float AngleDegrees,
    float VisibleFraction,
    float PixelWidth,
    float Quality,
    TrackingLimit Limit)
{
    public override string ToString() =>
        $"{Picture}{(ReferenceName != null ? $" ({ReferenceName})" : "")}: {State}, {Distance:0.00} m, {AngleDegrees:0}°, " +
        $"{VisibleFraction:P0} seen, {PixelWidth:0} px, quality {Quality:0.00}{(Limit != TrackingLimit.None ? ", " + Limit : "")}";
}
