using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.Vision;

/// <summary>
/// Camera paths past a print with the print's true pose in every frame, and the tracker's poses
/// compared with it: position and angle errors, the time from the print's coming into full view
/// to its being tracked, and the jitter of a resting view. Pure apart from the tracker it drives.
/// </summary>
internal static class GroundTruth
{
    public const float FramesPerSecond = 30;

    /// <summary>One frame of a path: the print's true pose in the camera's frame, whether all of it is in view, and whether the camera rests.</summary>
    public readonly record struct Step(Pose Print, bool FullyInView, bool AtRest);

    /// <summary>The tracker's answer in one frame beside the truth.</summary>
    public readonly record struct Outcome(Step Truth, MarkerSighting Seen);

    /// <summary>The print face on, turned <paramref name="angleDegrees"/> about its vertical axis, <paramref name="distance"/> metres ahead.</summary>
    public static Pose Facing(float distance, float angleDegrees, Vector3 offset = default, float tiltDegrees = 0)
    {
        // The print's normal (+y) towards the camera (+z), its top row (−z) up.
        var faceOn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angleDegrees * MathF.PI / 180)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, tiltDegrees * MathF.PI / 180);
        return new Pose(new Vector3(0, 0, -distance) + offset, Quaternion.Normalize(turn * faceOn));
    }

    /// <summary>
    /// The camera turns onto the print from beside it (out of view), then is held by hand (a few
    /// millimetres and a fraction of a degree of slow sway), then rests.
    /// </summary>
    public static List<Step> Path(CameraIntrinsics k, Vector2 printSize, float distance, float angleDegrees, int held = 60, int resting = 30)
    {
        var steps = new List<Step>();
        float away = distance * 1.2f + printSize.X;
        for (int i = 0; i < 20; i++)
        {
            // Out of view for five frames, then a smooth pan in.
            float t = Math.Clamp((i - 5) / 14f, 0, 1);
            float ease = t * t * (3 - 2 * t);
            Add(Facing(distance, angleDegrees, new Vector3(away * (1 - ease), 0, 0)), false);
        }
        for (int i = 0; i < held; i++)
        {
            float s = i / FramesPerSecond;
            var sway = new Vector3(0.004f * MathF.Sin(2.1f * s), 0.003f * MathF.Sin(1.3f * s + 1), 0.005f * MathF.Sin(0.9f * s));
            Add(Facing(distance, angleDegrees + 0.8f * MathF.Sin(1.7f * s), sway, 0.6f * MathF.Sin(1.1f * s)), false);
        }
        var rest = steps[^1].Print;
        for (int i = 0; i < resting; i++) Add(rest, true);
        return steps;

        void Add(Pose print, bool atRest) => steps.Add(new Step(print, InView(k, printSize, print), atRest));
    }

    /// <summary>True when all four corners of the print project inside the frame.</summary>
    public static bool InView(CameraIntrinsics k, Vector2 size, Pose print)
    {
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
        {
            var p = print.Position + Vector3.Transform(new Vector3(x * size.X / 2, 0, z * size.Y / 2), print.Rotation);
            if (p.Z >= -0.01f) return false;
            double u = k.Fx * p.X / -p.Z + k.Cx, v = k.Fy * -p.Y / -p.Z + k.Cy;
            if (u < 0 || v < 0 || u > k.Width || v > k.Height) return false;
        }
        return true;
    }

    /// <summary>Renders each step, works it through the tracker and pairs its answer for picture <paramref name="id"/> with the truth.</summary>
    public static List<Outcome> Run(MarkerTracker tracker, PrintedScene scene, IReadOnlyList<Step> path, int id)
    {
        var outcomes = new List<Outcome>(path.Count);
        long frame = 0;
        foreach (var step in path)
        {
            var result = tracker.Process(scene.Render(step.Print), ++frame);
            var seen = result.Markers.FirstOrDefault(m => m.Id == id);
            outcomes.Add(new Outcome(step, seen));
        }
        return outcomes;
    }

    /// <summary>What a run shows: errors over the frames tracked in full view, the time to recognise, the resting jitter.</summary>
    public sealed record Summary(
        double MedianPosition, double P95Position, double MedianAngle, double P95Angle,
        double? RecogniseSeconds, double RestJitterRms, int Tracked, int InView)
    {
        public override string ToString() =>
            $"position {MedianPosition * 100:0.00}/{P95Position * 100:0.00} cm, angle {MedianAngle:0.00}/{P95Angle:0.00}°, " +
            $"recognised {(RecogniseSeconds is { } s ? $"{s:0.00} s" : "never")}, rest jitter {RestJitterRms * 1000:0.00} mm, tracked {Tracked}/{InView}";
    }

    public static Summary Summarise(IReadOnlyList<Outcome> outcomes)
    {
        var positions = new List<double>();
        var angles = new List<double>();
        var rest = new List<Vector3>();
        int? fullView = null, recognised = null, inView = 0;
        for (int i = 0; i < outcomes.Count; i++)
        {
            var (truth, seen) = outcomes[i];
            if (truth.FullyInView) { inView++; fullView ??= i; }
            bool tracking = seen.State == MarkerTrackState.Tracking;
            if (tracking && fullView != null) recognised ??= i;
            if (!tracking || !truth.FullyInView) continue;
            positions.Add(Vector3.Distance(seen.Position, truth.Print.Position));
            angles.Add(AngleBetween(seen.Rotation, truth.Print.Rotation));
            if (truth.AtRest) rest.Add(seen.Position);
        }
        double jitter = 0;
        if (rest.Count > 1)
        {
            var mean = rest.Aggregate(Vector3.Zero, (a, b) => a + b) / rest.Count;
            jitter = Math.Sqrt(rest.Average(p => (double)Vector3.DistanceSquared(p, mean)));
        }
        return new Summary(Percentile(positions, 0.5), Percentile(positions, 0.95), Percentile(angles, 0.5), Percentile(angles, 0.95),
            recognised is { } r && fullView is { } f ? (r - f) / FramesPerSecond : null, jitter, positions.Count, inView ?? 0);
    }

    public static double AngleBetween(Quaternion a, Quaternion b)
    {
        double dot = Math.Min(1, Math.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2 * Math.Acos(dot) * 180 / Math.PI;
    }

    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToList();
        double rank = p * (sorted.Count - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }
}
