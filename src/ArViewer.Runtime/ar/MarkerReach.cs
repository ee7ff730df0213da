namespace ArViewer.Runtime;

/// <summary>
/// The distances, in metres, at which the simulated device recognises a printed picture and then
/// tracks it fully, for a print held square in front of the camera or seen at an angle. Each
/// distance is judged the way the tracked-image manager judges a sighting: the same sample grid
/// over the picture, the share of it on screen, its foreshortened size on screen and its angle
/// against the manager's thresholds, and its greatest distance. Null ends mean never. Any thread; pure.
/// </summary>
public readonly record struct MarkerReach(float? RecognisedFrom, float? RecognisedTo, float? TrackedFrom, float? TrackedTo)
{
    private const float Step = 0.005f;

    /// <summary>The steepest angle from face on that costs a print nothing but the foreshortening of its width on screen.</summary>
    public const float FullAngle = PictureSighting.FullAngle;

    /// <summary>The view of the device: vertical field of view in degrees and the screen in pixels.</summary>
    public readonly record struct View(float FieldOfView, int ScreenWidth, int ScreenHeight, float NearClip = 0.05f);

    /// <summary>
    /// The reach of a <paramref name="width"/> × <paramref name="height"/> metre print seen from
    /// <paramref name="view"/> by a manager with <paramref name="minScreenShare"/> and <paramref name="maxDistance"/>.
    /// </summary>
    public static MarkerReach For(float width, float height, View view, float minScreenShare, float maxDistance, float distinctiveness = 1) =>
        Walk(width, height, view, minScreenShare, maxDistance, distinctiveness, 0);

    /// <summary>
    /// The reach of the print seen from <paramref name="angleDegrees"/> round from face on (either
    /// way: the tracker foreshortens it alike), for the tracked-image manager's own thresholds.
    /// </summary>
    public static MarkerReach AtAngle(float width, float height, View view, float angleDegrees, float distinctiveness = 1)
    {
        var tracker = new ArTrackedImageManager();
        return Walk(width, height, view, tracker.MinScreenShare, tracker.MaxDistance, distinctiveness, angleDegrees);
    }

    private static MarkerReach Walk(float width, float height, View view, float minScreenShare, float maxDistance, float distinctiveness, float angleDegrees)
    {
        var tracker = new ArTrackedImageManager { MinScreenShare = minScreenShare, MaxDistance = maxDistance };
        // Plain pictures need more pixels, as the manager asks of them.
        float trackPixels = minScreenShare * Math.Min(Math.Max(1, view.ScreenWidth), Math.Max(1, view.ScreenHeight))
            * ArTrackedImageManager.DemandOf(Math.Clamp(distinctiveness, 0, 1));
        float? rFrom = null, rTo = null, tFrom = null, tTo = null;
        int steps = (int)MathF.Round(maxDistance / Step);
        for (int k = 1; k <= steps; k++)
        {
            float d = k * Step;
            var sighting = Sight(width, height, d, angleDegrees, view, maxDistance, trackPixels);
            bool seen = sighting.VisibleFraction >= tracker.MinVisibleFraction;
            if (seen && sighting.Quality >= tracker.RecogniseQuality) { rFrom ??= d; rTo = d; }
            // Once recognised, a picture is held down to the manager's keeping quality.
            if (seen && sighting.Quality >= tracker.KeepQuality) { tFrom ??= d; tTo = d; }
        }
        return new MarkerReach(rFrom, rTo, tFrom, tTo);
    }

    /// <summary>The reach for the tracked-image manager's own thresholds.</summary>
    /// <param name="distinctiveness">The picture's <see cref="ImageDescriptor.Distinctiveness"/>; 1 for a detailed print.</param>
    public static MarkerReach For(float width, float height, View view, float distinctiveness = 1)
    {
        var tracker = new ArTrackedImageManager();
        return For(width, height, view, tracker.MinScreenShare, tracker.MaxDistance, distinctiveness);
    }

    /// <summary>How many times the pixels of a detailed print a picture of this distinctiveness needs.</summary>
    public static float PixelDemand(float distinctiveness) => ArTrackedImageManager.DemandOf(Math.Clamp(distinctiveness, 0, 1));

    /// <summary>True when the picture is tracked fully all the way from <paramref name="near"/> to <paramref name="far"/>.</summary>
    public bool TracksWithin(float near, float far) => TrackedFrom <= near + Step / 2 && TrackedTo >= far - Step / 2;

    // A pinhole camera at distance d from the picture's centre, turned round its vertical axis by
    // the angle, looking at its centre, standing still.
    private static PictureSighting Sight(float width, float height, float d, float angleDegrees, View view, float maxDistance, float trackPixels)
    {
        float w = Math.Max(1, view.ScreenWidth), h = Math.Max(1, view.ScreenHeight);
        float focal = h / 2 / MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        float a = angleDegrees * MathF.PI / 180f, sin = MathF.Sin(a), cos = MathF.Cos(a);
        int grid = PictureSighting.Grid, inView = 0;
        for (int i = 0; i < grid; i++)
            for (int j = 0; j < grid; j++)
            {
                float x = -width / 2 + width * (i + 0.5f) / grid, y = -height / 2 + height * (j + 0.5f) / grid;
                // The point seen from the camera at (d sin a, 0, d cos a): across, up and in depth.
                float across = x * cos, depth = d - x * sin;
                if (d > maxDistance || depth <= view.NearClip || depth > maxDistance) continue;
                float sx = w / 2 + across * focal / depth, sy = h / 2 + y * focal / depth;
                if (sx < 0 || sx > w || sy < 0 || sy > h) continue;
                inView++;
            }
        float pixels = PictureSighting.ScreenWidth(focal, width, d, cos);
        return new PictureSighting(d, MathF.Abs(angleDegrees), (float)inView / (grid * grid), pixels,
            PictureSighting.SizeScoreOf(pixels, trackPixels), PictureSighting.AngleScoreOf(MathF.Abs(angleDegrees)), 1);
    }
}
