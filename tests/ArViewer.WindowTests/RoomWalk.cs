using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace ArViewer.WindowTests;

/// <summary>
/// A walk of the simulated device around a print lying on the room's table, as a recording the
/// app replays frame for frame (so the path is the truth), and the comparison of a camera run's
/// pose log with it: per frame of the recorded view, where the tracker had the print in the
/// camera's frame against where the room had it.
/// </summary>
internal static class RoomWalk
{
    /// <summary>The print's centre on the table.</summary>
    public static readonly Vector3 Print = new(0, 0.752f, -0.5f);

    public const int FrameRate = 30;

    /// <summary>Where the device stands: distance from the print's centre, angle from its normal and round it (degrees, 0: from +z).</summary>
    public readonly record struct Station(float Distance, float Angle, float Around);

    /// <summary>A leg of the walk: to a station over some frames (eased), looking at the print with the hand's sway; or a rest there.</summary>
    public readonly record struct Leg(Station To, int Frames, bool Rest = false);

    /// <summary>
    /// The device's pose per frame: <paramref name="away"/> frames looking <paramref name="awayDegrees"/>
    /// to the left of the print from the first station, a turn onto it over <paramref name="turn"/>
    /// frames, then the legs.
    /// </summary>
    public static List<(Vector3 Position, Quaternion Rotation)> Path(Station start, int away, float awayDegrees, int turn, IEnumerable<Leg> legs)
    {
        var poses = new List<(Vector3, Quaternion)>();
        var eye = Eye(start);
        var aside = Vector3.Transform(Print - eye, Quaternion.CreateFromAxisAngle(Vector3.UnitY, awayDegrees * MathF.PI / 180));
        for (int i = 0; i < away; i++) poses.Add((eye, Look(eye, eye + aside)));
        for (int i = 1; i <= turn; i++)
        {
            float t = Ease(i / (float)turn);
            var direction = Vector3.Transform(Print - eye, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (1 - t) * awayDegrees * MathF.PI / 180));
            poses.Add((eye, Look(eye, eye + direction)));
        }
        var from = start;
        foreach (var leg in legs)
        {
            for (int i = 1; i <= leg.Frames; i++)
            {
                if (leg.Rest)
                {
                    poses.Add((Eye(leg.To), Look(Eye(leg.To), Print)));
                    continue;
                }
                float t = Ease(i / (float)leg.Frames);
                var at = new Station(Lerp(from.Distance, leg.To.Distance, t), Lerp(from.Angle, leg.To.Angle, t), Lerp(from.Around, leg.To.Around, t));
                // The hand's sway while walking: the view wanders a few centimetres about the print.
                float s = MathF.Sin(MathF.PI * t);
                var wander = s * new Vector3(0.03f * MathF.Sin(9 * t), 0, 0.02f * MathF.Cos(7 * t));
                poses.Add((Eye(at), Look(Eye(at), Print + wander)));
            }
            from = leg.To;
        }
        return poses;
    }

    public static Vector3 Eye(Station s)
    {
        float a = s.Angle * MathF.PI / 180, b = s.Around * MathF.PI / 180;
        return Print + s.Distance * new Vector3(MathF.Sin(a) * MathF.Sin(b), MathF.Cos(a), MathF.Sin(a) * MathF.Cos(b));
    }

    // The camera looks along its −z with +y up.
    private static Quaternion Look(Vector3 eye, Vector3 target)
    {
        var back = Vector3.Normalize(eye - target);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, back));
        var up = Vector3.Cross(back, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, back.X, back.Y, back.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static float Ease(float t) => t * t * (3 - 2 * t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>The recording the app replays: the frame time and the device's pose of each frame.</summary>
    public static string Recording(IReadOnlyList<(Vector3 Position, Quaternion Rotation)> poses, int width, int height)
    {
        var frames = new JsonArray();
        foreach (var (p, q) in poses)
            frames.Add(new JsonObject { ["dt"] = 1f / FrameRate, ["pose"] = new JsonArray(p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W) });
        return new JsonObject { ["version"] = 1, ["seed"] = 1, ["width"] = width, ["height"] = height, ["frames"] = frames }.ToJsonString();
    }

    /// <summary>One frame of the recorded view (in its time round the clip): the truth, and what the tracker made of it (null: not tracked).</summary>
    public sealed record Sample(int Lap, int VideoFrame, float Distance, float Angle, bool WhollyInView, float? PositionError, float? AngleError, Vector3? Tracked);

    /// <summary>
    /// Compares a camera run's pose log with the truth: <paramref name="truth"/> is the device's
    /// pose in each frame of the video (in order), <paramref name="print"/> the print's pose in the
    /// room. The camera plays the clip over and over; the first time round the app is still starting
    /// (the picture not yet in the tracker), so the samples are of every later whole time round:
    /// each video frame the tracker worked on is one.
    /// </summary>
    public static List<Sample> Compare(IReadOnlyList<(Vector3 Position, Quaternion Rotation)> truth, (Vector3 Position, Quaternion Rotation) print,
        IReadOnlyList<string> poseLog, float verticalFov, int width, int height)
    {
        var lines = poseLog.Select(l => JsonNode.Parse(l)!).ToList();
        long last = lines.Select(o => o["cameraFrame"]!.GetValue<long>()).DefaultIfEmpty(0).Max();
        long laps = last / truth.Count;
        var seen = new Dictionary<long, Sample>();
        foreach (var o in lines)
        {
            long frame = o["cameraFrame"]!.GetValue<long>();
            long lap = (frame - 1) / truth.Count;
            if (lap < 1 || lap >= laps || seen.ContainsKey(frame) || o["device"] is not JsonArray device) continue;
            int k = (int)((frame - 1) % truth.Count) + 1;
            var (eye, look) = truth[k - 1];
            var inCamera = Relative(eye, look, print.Position, print.Rotation);
            var centre = print.Position - eye;
            float distance = centre.Length();
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(-centre), Vector3.Transform(Vector3.UnitY, print.Rotation)), -1, 1)) * 180 / MathF.PI;
            bool inView = InView(eye, look, print, verticalFov, width, height);
            var image = o["images"]!.AsArray().FirstOrDefault(i => i!["state"]!.GetValue<string>() == "Tracking");
            if (image == null)
            {
                seen[frame] = new Sample((int)lap, k, distance, angle, inView, null, null, null);
                continue;
            }
            var d = Pose(device);
            var t = Pose(image["pose"]!.AsArray());
            var tracked = Relative(d.Position, d.Rotation, t.Position, t.Rotation);
            float positionError = Vector3.Distance(tracked.Position, inCamera.Position);
            float dot = Math.Abs(Quaternion.Dot(Quaternion.Normalize(tracked.Rotation), Quaternion.Normalize(inCamera.Rotation)));
            float angleError = 2 * MathF.Acos(Math.Clamp(dot, 0, 1)) * 180 / MathF.PI;
            seen[frame] = new Sample((int)lap, k, distance, angle, inView, positionError, angleError, tracked.Position);
        }
        return seen.Values.OrderBy(s => s.Lap).ThenBy(s => s.VideoFrame).ToList();
    }

    private static (Vector3 Position, Quaternion Rotation) Relative(Vector3 eye, Quaternion look, Vector3 p, Quaternion q)
    {
        var inverse = Quaternion.Inverse(look);
        return (Vector3.Transform(p - eye, inverse), Quaternion.Normalize(inverse * q));
    }

    // All four corners of the (square) print inside the picture.
    private static bool InView(Vector3 eye, Quaternion look, (Vector3 Position, Quaternion Rotation) print, float verticalFov, int width, int height)
    {
        float f = height / 2f / MathF.Tan(verticalFov / 2 * MathF.PI / 180);
        foreach (var (x, z) in new[] { (-0.1f, -0.1f), (0.1f, -0.1f), (0.1f, 0.1f), (-0.1f, 0.1f) })
        {
            var corner = print.Position + Vector3.Transform(new Vector3(x, 0, z), print.Rotation);
            var c = Vector3.Transform(corner - eye, Quaternion.Inverse(look));
            if (c.Z >= 0) return false;
            float u = width / 2f + f * c.X / -c.Z, v = height / 2f - f * c.Y / -c.Z;
            if (u < 0 || u > width || v < 0 || v > height) return false;
        }
        return true;
    }

    public static (Vector3 Position, Quaternion Rotation) Pose(JsonArray v)
    {
        var n = v.Select(x => x!.GetValue<float>()).ToArray();
        return (new Vector3(n[0], n[1], n[2]), new Quaternion(n[3], n[4], n[5], n[6]));
    }

    public static string Number(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}
