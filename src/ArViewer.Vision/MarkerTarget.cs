using System.Numerics;
using OpenCvSharp;
using ArViewer.Runtime;

namespace ArViewer.Vision;

/// <summary>
/// One library picture as the tracker knows it: its features, found once when it is added (on a
/// reduced copy, as a camera sees a print at arm's length), the points of it worth following, and
/// how far tracking has got. The tracker's worker alone touches it.
/// </summary>
internal sealed class MarkerTarget : IDisposable
{
    /// <summary>The longer side of the copy features are found on.</summary>
    public const int FeatureSide = 480;

    public MarkerTarget(int id, byte[] rgba, int width, int height, Vector2 size, ORB orb)
    {
        Id = id;
        Size = size;
        using var full = Mat.FromPixelData(height, width, MatType.CV_8UC4, rgba);
        using var grey = new Mat();
        Cv2.CvtColor(full, grey, ColorConversionCodes.RGBA2GRAY);
        double scale = Math.Min(1.0, (double)FeatureSide / Math.Max(width, height));
        Width = Math.Max(8, (int)Math.Round(width * scale));
        Height = Math.Max(8, (int)Math.Round(height * scale));
        Grey = new Mat();
        Cv2.Resize(grey, Grey, new Size(Width, Height), 0, 0, InterpolationFlags.Area);
        var half = HalfOf(Grey);
        Levels = [Grey, half, HalfOf(half)];
        (Keys, Descriptors, var scales) = ViewFeatures(Levels, orb);
        (CloseKeys, CloseDescriptors) = Smaller(Keys, Descriptors, scales);
        Followable = FindFollowable(Grey);
        Corners = [new(-0.5f, -0.5f), new(Width - 0.5f, -0.5f), new(Width - 0.5f, Height - 0.5f), new(-0.5f, Height - 0.5f)];
    }

    public int Id { get; }

    /// <summary>Printed width and height in metres.</summary>
    public Vector2 Size { get; }

    /// <summary>The feature copy's size in pixels.</summary>
    public int Width { get; }
    public int Height { get; }

    public Mat Grey { get; }
    public KeyPoint[] Keys { get; }
    public Mat Descriptors { get; }

    /// <summary>The features of the picture seen small (at most <see cref="CloseScale"/> of the feature copy's size): all a far print, enlarged twice, can show.</summary>
    public KeyPoint[] CloseKeys { get; }
    public Mat CloseDescriptors { get; }

    public const double CloseScale = 0.6;

    /// <summary>The picture's corners in the feature copy's pixels.</summary>
    public Point2f[] Corners { get; }

    /// <summary>Corners of the picture worth following (feature copy pixels), away from its edges.</summary>
    public Point2f[] Followable { get; }

    /// <summary>The feature copy at full, half and quarter size, to warp at the detail the camera sees.</summary>
    public Mat[] Levels { get; }

    /// <summary>The level whose size is nearest above the picture's on screen, and its pixels' size in feature copy pixels.</summary>
    public (Mat Level, double Scale) LevelFor(Point2f[] cornersOnScreen)
    {
        double across = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = cornersOnScreen[i];
            var b = cornersOnScreen[(i + 1) % 4];
            across = Math.Max(across, Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y)) / (i % 2 == 0 ? Width : Height));
        }
        int level = across < 0.25 ? 2 : across < 0.5 ? 1 : 0;
        return (Levels[level], 1 << level);
    }

    /// <summary>
    /// The picture's features as a camera sees it from afar and from the side, too: ORB finds a
    /// print about four times smaller than its picture, and not much turned, so the picture is
    /// also looked at half and quarter size, turned about 55° each way and tilted so (top or bottom
    /// away, as a print lying before a camera that looks down on it), near and far; every
    /// feature's place is taken back into the picture's own pixels.
    /// </summary>
    private static (KeyPoint[] Keys, Mat Descriptors, List<double> Scales) ViewFeatures(Mat[] levels, ORB orb)
    {
        var grey = levels[0];
        var keys = new List<KeyPoint>();
        var scales = new List<double>();
        var all = new Mat();
        foreach (var view in Views(grey.Width, grey.Height))
        {
            using var v = Mat.FromArray(view.H);
            using var warped = new Mat();
            // Warped from the level of about the view's size: warping samples, it does not average.
            int level = view.Scale <= 0.25 ? 2 : view.Scale <= 0.5 ? 1 : 0;
            var fromLevel = (double[,])view.H.Clone();
            for (int i = 0; i < 3; i++) { fromLevel[i, 0] *= 1 << level; fromLevel[i, 1] *= 1 << level; }
            using var vl = Mat.FromArray(fromLevel);
            Cv2.WarpPerspective(levels[level], warped, vl, new Size(view.Width, view.Height), InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(0));
            using var mask = new Mat(warped.Size(), MatType.CV_8UC1, new Scalar(0));
            using var inverse = v.Inv();
            var outline = Cv2.PerspectiveTransform([new Point2f(0, 0), new Point2f(grey.Width, 0), new Point2f(grey.Width, grey.Height), new Point2f(0, grey.Height)], v);
            Cv2.FillConvexPoly(mask, outline.Select(p => new Point((int)p.X, (int)p.Y)).ToArray(), new Scalar(255));
            // Not the warped picture's own outline: its edge against the black is no feature of the print.
            Cv2.Erode(mask, mask, null, iterations: 3);
            using var descriptors = new Mat();
            orb.DetectAndCompute(warped, mask, out var found, descriptors);
            if (found.Length == 0) continue;
            var back = Cv2.PerspectiveTransform(found.Select(k => k.Pt).ToArray(), inverse);
            for (int i = 0; i < found.Length; i++)
            {
                keys.Add(new KeyPoint(back[i], found[i].Size, found[i].Angle, found[i].Response, found[i].Octave));
                // The size the picture had where ORB found it, against the feature copy's.
                scales.Add(view.Scale / Math.Pow(orb.ScaleFactor, found[i].Octave));
            }
            all.PushBack(descriptors);
        }
        return (keys.ToArray(), all, scales);
    }

    private static (KeyPoint[] Keys, Mat Descriptors) Smaller(KeyPoint[] keys, Mat descriptors, List<double> scales)
    {
        var small = new List<KeyPoint>();
        if (keys.Length == 0) return ([], new Mat());
        int width = descriptors.Cols;
        descriptors.GetArray(out byte[] all);
        var kept = new List<byte>();
        for (int i = 0; i < keys.Length; i++)
        {
            if (scales[i] > CloseScale) continue;
            small.Add(keys[i]);
            kept.AddRange(all.AsSpan(i * width, width));
        }
        if (small.Count == 0) return ([], new Mat());
        return (small.ToArray(), Mat.FromPixelData(small.Count, width, MatType.CV_8UC1, kept.ToArray()).Clone());
    }

    private static IEnumerable<(double[,] H, int Width, int Height, double Scale)> Views(int w, int h)
    {
        foreach (double scale in new[] { 1.0, 0.5, 0.25 })
            yield return (new double[,] { { scale, 0, 0 }, { 0, scale, 0 }, { 0, 0, 1 } }, (int)(w * scale), (int)(h * scale), scale);
        // Turned about the vertical axis, near and far: one side shrinks to half the other.
        foreach (float scale in new[] { 1f, 0.5f })
            foreach (bool left in new[] { true, false })
            {
                Point2f[] from = [new(0, 0), new(w, 0), new(w, h), new(0, h)];
                float s = 0.25f * h * scale, across = 0.6f * w * scale, high = h * scale;
                Point2f[] to = left
                    ? [new(0, 0), new(across, s), new(across, high - s), new(0, high)]
                    : [new(0, s), new(across, 0), new(across, high), new(0, high - s)];
                yield return (Perspective(from, to), (int)across, (int)high, scale);
            }
        // Tilted about the horizontal axis, near and far: a print lying before a camera looking down on it.
        foreach (float scale in new[] { 1f, 0.5f })
            foreach (bool top in new[] { true, false })
            {
                Point2f[] from = [new(0, 0), new(w, 0), new(w, h), new(0, h)];
                float s = 0.25f * w * scale, wide = w * scale, down = 0.6f * h * scale;
                Point2f[] to = top
                    ? [new(s, 0), new(wide - s, 0), new(wide, down), new(0, down)]
                    : [new(0, 0), new(wide, 0), new(wide - s, down), new(s, down)];
                yield return (Perspective(from, to), (int)wide, (int)down, scale);
            }
    }

    private static double[,] Perspective(Point2f[] from, Point2f[] to)
    {
        using var m = Cv2.GetPerspectiveTransform(from, to);
        var hm = new double[3, 3];
        for (int i = 0; i < 3; i++) for (int j = 0; j < 3; j++) hm[i, j] = m.At<double>(i, j);
        return hm;
    }

    private static Point2f[] FindFollowable(Mat grey)
    {
        using var mask = new Mat(grey.Size(), MatType.CV_8UC1, new Scalar(0));
        int mx = Math.Max(4, grey.Width / 12), my = Math.Max(4, grey.Height / 12);
        mask[new OpenCvSharp.Rect(mx, my, grey.Width - 2 * mx, grey.Height - 2 * my)].SetTo(new Scalar(255));
        var corners = Cv2.GoodFeaturesToTrack(grey, 200, 0.01, Math.Max(6, grey.Width / 40.0), mask, 5, false, 0.04);
        return corners;
    }

    private static Mat HalfOf(Mat m)
    {
        var half = new Mat();
        Cv2.PyrDown(m, half);
        return half;
    }

    public bool Usable => Keys.Length >= MarkerTracker.MinInliers;

    // Tracking state.
    public MarkerTrackState State = MarkerTrackState.Searching;
    /// <summary>While tracking: the followed points in the picture (feature copy pixels) and where they were in the last frame.</summary>
    public Point2f[] Reference = [];
    public Point2f[] Seen = [];
    public int StartPoints;
    public Mat? Homography;
    public double[] Rvec = new double[3], Tvec = new double[3];
    public int Matches, Inliers;
    public float Error;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public int FramesFollowed;

    /// <summary>A point of the feature copy in metres on the print: x right, y down, the print's centre at the origin.</summary>
    public Point3f OnPrint(Point2f p) =>
        new((float)(((p.X + 0.5) / Width - 0.5) * Size.X), (float)(((p.Y + 0.5) / Height - 0.5) * Size.Y), 0);

    public Point3f[] OnPrint(Point2f[] points)
    {
        var result = new Point3f[points.Length];
        for (int i = 0; i < points.Length; i++) result[i] = OnPrint(points[i]);
        return result;
    }

    public MarkerSighting Sighting() => new(Id, Usable ? State : MarkerTrackState.Unusable, Position, Rotation, Keys.Length, Matches, Inliers, Error);

    public void Lose()
    {
        State = MarkerTrackState.Searching;
        Reference = Seen = [];
        Homography?.Dispose();
        Homography = null;
        Inliers = 0;
        FramesFollowed = 0;
    }

    public void Dispose()
    {
        foreach (var level in Levels) level.Dispose();
        Descriptors.Dispose();
        CloseDescriptors.Dispose();
        Homography?.Dispose();
    }
}
