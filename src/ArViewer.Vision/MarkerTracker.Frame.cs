using OpenCvSharp;
using ArViewer.Runtime;

namespace ArViewer.Vision;

// One frame's work: follow the pictures already found, look for the others, and refine each
// picture's homography against the picture itself so that following never drifts.
public sealed partial class MarkerTracker
{
    /// <summary>RANSAC's reprojection threshold for finding a picture, and for following it, in pixels.</summary>
    private const double FindThreshold = 4, FollowThreshold = 2.5;

    /// <summary>Above this RMS error (pixels) a pose is not believed.</summary>
    private const float MaxError = 3f;

    private static readonly Size FlowWindow = new(21, 21);

    /// <summary>While a picture is followed, the frames between close looks for the others.</summary>
    private const int CloseEvery = 4;

    private long _closeTurn;

    private void Track(Mat grey)
    {
        foreach (var target in _targets.Values)
            if (target.State == MarkerTrackState.Tracking && _lastGrey != null && !Follow(target, _lastGrey, grey)) target.Lose();
        if (!Searching()) return;
        using var descriptors = new Mat();
        _frameOrb.DetectAndCompute(grey, null, out var keys, descriptors);
        foreach (var target in _targets.Values)
            if (target.State != MarkerTrackState.Tracking && target.Usable) Find(target, keys, descriptors, grey);
        if (!Searching()) return;
        // While another picture is followed, the close look (the dearest work) only every few
        // frames: following must keep up with the camera, and a far print can wait a little.
        if (++_closeTurn % CloseEvery != 0 && _targets.Values.Any(t => t.State == MarkerTrackState.Tracking)) return;
        // A print far off spans few pixels: ORB's patch covers too much of it and its features
        // match nothing. Seen again at twice the size, its finer detail gives features that do.
        using var close = new Mat();
        Cv2.Resize(grey, close, new Size(grey.Width * 2, grey.Height * 2), 0, 0, InterpolationFlags.Linear);
        using var closeDescriptors = new Mat();
        _closeOrb.DetectAndCompute(close, null, out var closeKeys, closeDescriptors);
        for (int i = 0; i < closeKeys.Length; i++)
        {
            var k = closeKeys[i];
            closeKeys[i] = new KeyPoint(new Point2f((k.Pt.X + 0.5f) / 2 - 0.5f, (k.Pt.Y + 0.5f) / 2 - 0.5f), k.Size / 2, k.Angle, k.Response, k.Octave);
        }
        foreach (var target in _targets.Values)
            if (target.State != MarkerTrackState.Tracking && target.Usable) Find(target, closeKeys, closeDescriptors, grey, close: true);
    }

    private bool Searching()
    {
        foreach (var target in _targets.Values)
            if (target.State != MarkerTrackState.Tracking && target.Usable) return true;
        return false;
    }

    /// <summary>Matches the frame's features with the picture's; on a homography that many agree on and a pose that fits, the picture is tracked.</summary>
    private void Find(MarkerTarget target, KeyPoint[] keys, Mat descriptors, Mat grey, bool close = false)
    {
        target.Matches = target.Inliers = 0;
        var (pictureKeys, pictureDescriptors) = close ? (target.CloseKeys, target.CloseDescriptors) : (target.Keys, target.Descriptors);
        if (keys.Length < MinInliers || descriptors.Empty() || pictureKeys.Length < MinInliers) return;
        var pairs = _matcher.KnnMatch(descriptors, pictureDescriptors, 4);
        var from = new List<Point2f>();
        var to = new List<Point2f>();
        foreach (var pair in pairs)
        {
            if (pair.Length < 2) continue;
            // The ratio test against the nearest other place of the picture: the same place seen
            // in another of the picture's views is no rival.
            var best = pictureKeys[pair[0].TrainIdx].Pt;
            float rival = float.MaxValue;
            for (int j = 1; j < pair.Length; j++)
            {
                var other = pictureKeys[pair[j].TrainIdx].Pt;
                if ((other.X - best.X) * (other.X - best.X) + (other.Y - best.Y) * (other.Y - best.Y) > 9) { rival = pair[j].Distance; break; }
            }
            if (pair[0].Distance >= 0.75f * rival) continue;
            from.Add(best);
            to.Add(keys[pair[0].QueryIdx].Pt);
        }
        target.Matches = from.Count;
        if (from.Count < MinInliers) return;
        using var mask = new Mat();
        using var h = Cv2.FindHomography(InputArray.Create(from), InputArray.Create(to), HomographyMethods.Ransac, FindThreshold, mask, Iterations(from.Count));
        if (h.Empty()) return;
        int inliers = Cv2.CountNonZero(mask);
        target.Inliers = inliers;
        if (inliers < MinInliers || inliers < from.Count / 5 || !Plausible(target, h)) return;
        target.Homography?.Dispose();
        target.Homography = h.Clone();
        if (!Refine(target, grey) || !Pose(target, fromLast: false)) target.Lose();
        else target.State = MarkerTrackState.Tracking;
    }

    /// <summary>
    /// RANSAC's tries for matches of which at least <see cref="MinInliers"/> must agree: enough to
    /// draw four of those with 99.5 % certainty. Trying longer can only find fewer, which counts for
    /// nothing; and most frames, with nothing like the picture in view, have just a few matches.
    /// </summary>
    private static int Iterations(int matches)
    {
        double all = Math.Pow(Math.Min(1.0, (double)MinInliers / matches), 4);
        if (all >= 1) return 1;
        return (int)Math.Clamp(Math.Ceiling(Math.Log(1 - 0.995) / Math.Log(1 - all)), 1, 2000);
    }

    /// <summary>Follows the picture's points from the last frame by optical flow (checked backwards), then refines.</summary>
    private bool Follow(MarkerTarget target, Mat last, Mat grey)
    {
        if (target.Seen.Length < MinInliers) return false;
        var next = Array.Empty<Point2f>();
        Cv2.CalcOpticalFlowPyrLK(last, grey, target.Seen, ref next, out var status, out _, FlowWindow, 3);
        var back = Array.Empty<Point2f>();
        Cv2.CalcOpticalFlowPyrLK(grey, last, next, ref back, out var backStatus, out _, FlowWindow, 3);
        var from = new List<Point2f>();
        var to = new List<Point2f>();
        for (int i = 0; i < next.Length; i++)
        {
            if (status[i] == 0 || backStatus[i] == 0) continue;
            float dx = back[i].X - target.Seen[i].X, dy = back[i].Y - target.Seen[i].Y;
            if (dx * dx + dy * dy > 1f) continue;
            from.Add(target.Reference[i]);
            to.Add(next[i]);
        }
        if (from.Count < Math.Max(MinInliers, target.StartPoints * KeepShare)) return false;
        using var mask = new Mat();
        using var h = Cv2.FindHomography(InputArray.Create(from), InputArray.Create(to), HomographyMethods.Ransac, FollowThreshold, mask);
        if (h.Empty() || Cv2.CountNonZero(mask) < MinInliers || !Plausible(target, h)) return false;
        target.Homography?.Dispose();
        target.Homography = h.Clone();
        target.FramesFollowed++;
        return Refine(target, grey) && Pose(target, fromLast: true);
    }

    /// <summary>
    /// Refines the homography against the picture itself: the picture warped by it, at the
    /// detail the camera sees it with, and each followed point found in the frame by optical flow
    /// from there. Then the points to follow next frame are where the refined homography puts them.
    /// </summary>
    private bool Refine(MarkerTarget target, Mat grey)
    {
        var h = target.Homography!;
        var points = target.Followable;
        if (points.Length < MinInliers) return false;
        var seen = Cv2.PerspectiveTransform(points, h);
        var (level, scale) = target.LevelFor(Cv2.PerspectiveTransform(target.Corners, h));
        // The level's pixels to the frame's: H · S, where S scales the level up to the feature copy.
        using var s = Mat.Eye(3, 3, MatType.CV_64FC1).ToMat();
        s.Set(0, 0, scale);
        s.Set(1, 1, scale);
        using var hl = h * s;
        using var hLevel = hl.ToMat();
        // Drawn over the frame itself, so that around the print both pictures agree.
        using var warped = grey.Clone();
        Cv2.WarpPerspective(level, warped, hLevel, grey.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        var found = seen.ToArray();
        Cv2.CalcOpticalFlowPyrLK(warped, grey, seen, ref found, out var status, out _, FlowWindow, 2,
            null, OpticalFlowFlags.UseInitialFlow);
        var from = new List<Point2f>();
        var to = new List<Point2f>();
        for (int i = 0; i < found.Length; i++)
        {
            if (status[i] == 0) continue;
            float dx = found[i].X - seen[i].X, dy = found[i].Y - seen[i].Y;
            if (dx * dx + dy * dy > 16f) continue;
            from.Add(points[i]);
            to.Add(found[i]);
        }
        if (from.Count < MinInliers) return false;
        using var mask = new Mat();
        using var refined = Cv2.FindHomography(InputArray.Create(from), InputArray.Create(to), HomographyMethods.Ransac, 1.5, mask);
        if (refined.Empty() || !Plausible(target, refined)) return false;
        var inFrom = new List<Point2f>();
        var inTo = new List<Point2f>();
        for (int i = 0; i < from.Count; i++)
            if (mask.At<byte>(i) != 0) { inFrom.Add(from[i]); inTo.Add(to[i]); }
        if (inFrom.Count < MinInliers) return false;
        h.Dispose();
        target.Homography = refined.Clone();
        target.Reference = inFrom.ToArray();
        target.Seen = inTo.ToArray();
        target.Inliers = inFrom.Count;
        if (target.State != MarkerTrackState.Tracking) target.StartPoints = inFrom.Count;
        return true;
    }

    private bool Pose(MarkerTarget target, bool fromLast)
    {
        float error = PoseSolver.Solve(target, target.OnPrint(target.Reference), target.Seen, _cameraMatrix, _distortion, fromLast);
        target.Error = error;
        return !float.IsNaN(error) && error <= MaxError;
    }

    /// <summary>A homography a print can have: its corners a convex, clockwise quadrilateral of a sensible size, in or near the frame.</summary>
    private bool Plausible(MarkerTarget target, Mat h)
    {
        var c = Cv2.PerspectiveTransform(target.Corners, h);
        float w = Intrinsics.Width, ht = Intrinsics.Height;
        double area = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % 4];
            var d = c[(i + 2) % 4];
            if (!float.IsFinite(a.X) || !float.IsFinite(a.Y)) return false;
            if (a.X < -w || a.X > 2 * w || a.Y < -ht || a.Y > 2 * ht) return false;
            // Rows run down, so a picture seen from its front keeps its corners clockwise on screen.
            double cross = (b.X - a.X) * (d.Y - b.Y) - (b.Y - a.Y) * (d.X - b.X);
            if (cross <= 0) return false;
            area += a.X * b.Y - b.X * a.Y;
        }
        area = Math.Abs(area) / 2;
        if (area < 24 * 24 || area > 4.0 * w * ht) return false;
        // Neither side squashed to a sliver: at most 8 : 1 between opposite sides.
        double top = Distance(c[0], c[1]), bottom = Distance(c[3], c[2]), left = Distance(c[0], c[3]), right = Distance(c[1], c[2]);
        return Math.Max(top, bottom) < 8 * Math.Min(top, bottom) && Math.Max(left, right) < 8 * Math.Min(left, right);
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
