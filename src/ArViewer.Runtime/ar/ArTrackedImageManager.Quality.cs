using System.Numerics;

namespace ArViewer.Runtime;

// How well pictures can be seen: device motion, the extra pixels plain pictures need, the one
// log line that says why a picture cannot be tracked, the diagnostics and the pose noise.
public sealed partial class ArTrackedImageManager
{
    /// <summary>The device's turning speed (degrees per second) and velocity since the last frame.</summary>
    private (float AngularSpeed, Vector3 Velocity) Motion(Camera? camera)
    {
        if (camera == null)
        {
            _lastCamera = null;
            return default;
        }
        var now = new Pose(camera.Transform.Position, camera.Transform.Rotation);
        var last = _lastCamera;
        _lastCamera = now;
        float dt = Time.DeltaTime;
        if (last is not { } before || dt <= 0) return default;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(before.Rotation, now.Rotation)));
        float turned = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        return (turned / dt, (now.Position - before.Position) / dt);
    }

    /// <summary>How many times the usual pixels a picture needs: plain pictures, with few features, need up to half as many again.</summary>
    private float Demand(RoomPicture picture) =>
        LookOf(picture) is { } look ? DemandOf(look.Distinctiveness) : 1f;

    /// <summary>The pixel demand of a picture of this distinctiveness (1 for a detailed print, 1.5 for a plain one).</summary>
    internal static float DemandOf(float distinctiveness) => 1.5f - 0.5f * distinctiveness;

    /// <summary>Logs once per picture and reason why a picture that could be tracked is not: too small for its distance or too steep.</summary>
    private void Explain(RoomPicture picture, string name, in PictureSighting s, float needPixels, bool recognised)
    {
        var limit = s.MainLimit(MinVisibleFraction);
        if (limit is not (TrackingLimit.TooFar or TrackingLimit.TooSteep) || !_explained.Add((picture, limit))) return;
        string what = recognised ? $"Image '{name}' is tracked only limited" : $"Image '{name}' is in view but not recognised";
        if (limit == TrackingLimit.TooFar)
        {
            float within = s.Distance * s.PixelWidth / needPixels;
            Log.Info($"{what}: printed {picture.Width * 100:0.#} cm wide, at {s.Distance:0.0} m it spans {s.PixelWidth:0} px on screen " +
                $"and needs about {needPixels:0} px; come within {within:0.0} m or print it larger");
        }
        else
        {
            // The tracker's own limit for what is asked of this picture: recognising it, or tracking it again.
            float steepest = PictureSighting.SteepestFor(recognised ? TrackQuality : RecogniseQuality);
            Log.Info($"{what}: seen at {s.AngleDegrees:0}° from face on, too steep; look at it within {steepest:0}°");
        }
    }

    /// <summary>The diagnostics of one picture; the last frame's entry at <paramref name="index"/> when nothing differs, so a steady view allocates nothing.</summary>
    private PictureDiagnostics Diagnose(int index, RoomPicture picture, string? reference, TrackingState state, in PictureSighting s, TrackingLimit limit)
    {
        if (state == TrackingState.Tracking) limit = TrackingLimit.None;
        if (index < _diagnostics.Count && _diagnostics[index] is var last && last.Picture == picture.Name && last.ReferenceName == reference
            && last.State == state && last.Distance == s.Distance && last.AngleDegrees == s.AngleDegrees && last.VisibleFraction == s.VisibleFraction
            && last.PixelWidth == s.PixelWidth && last.Quality == s.Quality && last.Limit == limit)
            return last;
        return new(picture.Name, reference, state, s.Distance, s.AngleDegrees, s.VisibleFraction, s.PixelWidth, s.Quality, limit);
    }

    /// <summary>Puts a tracked image at its picture's pose plus a little slowly wandering noise, larger when far.</summary>
    private void FollowWithNoise(ArTrackedImage image, float distance)
    {
        var picture = image.Picture!;
        var noise = _noise[image];
        float spread = PoseNoiseAtOneMetre * Math.Clamp(distance, 0.3f, 3f);
        var (offset, tilt) = noise.Next(spread);
        var rotation = Quaternion.Normalize(picture.Pose.Rotation * Quaternion.CreateFromYawPitchRoll(tilt.Y, tilt.X, tilt.Z));
        image.Transform.SetPositionAndRotation(picture.Pose.Position + offset, rotation);
    }

    /// <summary>Low-pass filtered Gaussian noise: follows look alive without jitter.</summary>
    private sealed class PoseNoise(int seed)
    {
        private const float Smoothing = 0.95f;
        // About 0.2° of tilt for every 1.5 mm of position spread.
        private const float TiltPerMetre = 0.2f * MathF.PI / 180f / 0.0015f;
        private readonly Random _random = new(seed);
        private Vector3 _offset, _tilt;

        public (Vector3 Offset, Vector3 Tilt) Next(float spread)
        {
            // The filter keeps the spread of the sum at that of one draw.
            float scale = MathF.Sqrt(1 - Smoothing * Smoothing);
            _offset = _offset * Smoothing + Gaussian() * spread * scale;
            _tilt = _tilt * Smoothing + Gaussian() * spread * TiltPerMetre * scale;
            return (_offset, _tilt);
        }

        private Vector3 Gaussian() => new(Normal(), Normal(), Normal());

        private float Normal()
        {
            double u = 1.0 - _random.NextDouble(), v = _random.NextDouble();
            return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2 * Math.PI * v));
        }
    }
}
