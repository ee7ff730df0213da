namespace ArViewer.Runtime;

/// <summary>
/// The distances, in metres, at which the simulated device recognises a printed picture and then
/// tracks it fully, for a print held square in front of the camera. Each distance is judged the
/// way the tracked-image manager judges a sighting: the same sample grid over the picture, the
/// share of it on screen, its size on screen against the manager's thresholds, and its greatest
/// distance. Null ends mean never. Any thread; pure.
/// </summary>
public readonly record struct MarkerReach(float? RecognisedFrom, float? RecognisedTo, float? TrackedFrom, float? TrackedTo)
{
    private const float Step = 0.005f;

    /// <summary>The view of the device: vertical field of view in degrees and the screen in pixels.</summary>
    public readonly record struct View(float FieldOfView, int ScreenWidth, int ScreenHeight, float NearClip = 0.05f);

    /// <summary>
    /// The reach of a <paramref name="width"/> × <paramref name="height"/> metre print seen from
    /// <paramref name="view"/> by a manager with <paramref name="minScreenShare"/> and <paramref name="maxDistance"/>.
    /// </summary>
    public static MarkerReach For(float width, float height, View view, float minScreenShare, float maxDistance)
    {
        float? rFrom = null, rTo = null, tFrom = null, tTo = null;
        int steps = (int)MathF.Round(maxDistance / Step);
        for (int k = 1; k <= steps; k++)
        {
            float d = k * Step;
            var sighting = HeadOn(width, height, d, view, maxDistance);
            if (sighting.Recognisable(minScreenShare)) { rFrom ??= d; rTo = d; }
            if (sighting.Full(minScreenShare)) { tFrom ??= d; tTo = d; }
        }
        return new MarkerReach(rFrom, rTo, tFrom, tTo);
    }

    /// <summary>The reach for the tracked-image manager's own thresholds.</summary>
    public static MarkerReach For(float width, float height, View view)
    {
        var tracker = new ArTrackedImageManager();
        return For(width, height, view, tracker.MinScreenShare, tracker.MaxDistance);
    }

    /// <summary>True when the picture is tracked fully all the way from <paramref name="near"/> to <paramref name="far"/>.</summary>
    public bool TracksWithin(float near, float far) => TrackedFrom <= near + Step / 2 && TrackedTo >= far - Step / 2;

    // A pinhole camera at distance d on the picture's axis, looking at its centre.
    private static PictureSighting HeadOn(float width, float height, float d, View view, float maxDistance)
    {
        float w = Math.Max(1, view.ScreenWidth), h = Math.Max(1, view.ScreenHeight);
        float focal = h / 2 / MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        int grid = PictureSighting.Grid, inView = 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < grid; i++)
            for (int j = 0; j < grid; j++)
            {
                float x = -width / 2 + width * i / (grid - 1), y = -height / 2 + height * j / (grid - 1);
                float sx = w / 2 + x * focal / d, sy = h / 2 + y * focal / d;
                if (d <= view.NearClip || d > maxDistance || sx < 0 || sx > w || sy < 0 || sy > h) continue;
                inView++;
                minX = Math.Min(minX, sx); maxX = Math.Max(maxX, sx);
                minY = Math.Min(minY, sy); maxY = Math.Max(maxY, sy);
            }
        float visible = (float)inView / (grid * grid);
        float size = inView == 0 ? 0 : MathF.Sqrt((maxX - minX) * (maxX - minX) + (maxY - minY) * (maxY - minY)) / Math.Min(w, h);
        return new PictureSighting(visible, size, Facing: true);
    }
}
