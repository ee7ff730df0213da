using System.Numerics;
using OpenCvSharp;
using ArViewer.Runtime;

namespace ArViewer.Vision;

/// <summary>
/// A camera's view of a print on a wall, for measuring the tracker against the truth: the print
/// (with a white paper margin) on a wall of another picture, seen by a pinhole camera from a
/// known pose, at the detail the camera would see (the picture taken from a pyramid level near
/// its size on screen, so nothing aliases), dimmer than paper in daylight, slightly soft, with a
/// little sensor noise. The pose is the print's
/// in the camera's frame, as the tracker reports it. Not thread-safe.
/// </summary>
internal sealed class PrintedScene : IDisposable
{
    private readonly CameraIntrinsics _k;
    private readonly List<Mat> _levels = new();
    private readonly Vector2 _wallSize;
    private readonly Random _noise;
    private readonly float _noiseSigma, _light, _blur, _glare;
    private readonly Vector2 _printSize;

    /// <param name="print">The print's picture (RGBA, top row first), <paramref name="printSize"/> metres.</param>
    /// <param name="wall">The wall's picture, stretched over <paramref name="wallScale"/> times the print's size.</param>
    /// <param name="glare">A lamp's bright reflection over the print's left half: the share of the way to white at its middle.</param>
    public PrintedScene(CameraIntrinsics intrinsics, (byte[] Rgba, int Width, int Height) print, Vector2 printSize,
        (byte[] Rgba, int Width, int Height) wall, float wallScale = 5f, int seed = 1, float noise = 1.5f, bool withPrint = true,
        float light = 0.8f, float blur = 0.7f, float glare = 0)
    {
        _glare = glare;
        _printSize = printSize;
        _light = light;
        _blur = blur;
        _k = intrinsics;
        _noise = new Random(seed);
        _noiseSigma = noise;
        _wallSize = printSize * wallScale;
        // The wall at 2 pixels per print millimetre... at most 2400 pixels across.
        double perMetre = Math.Min(2400 / _wallSize.X, print.Width / printSize.X);
        int ww = (int)Math.Round(_wallSize.X * perMetre), wh = (int)Math.Round(_wallSize.Y * perMetre);
        using var wallMat = Mat.FromPixelData(wall.Height, wall.Width, MatType.CV_8UC4, wall.Rgba);
        var full = new Mat();
        Cv2.Resize(wallMat, full, new Size(ww, wh), 0, 0, InterpolationFlags.Linear);
        if (withPrint)
        {
            int pw = (int)Math.Round(printSize.X * perMetre), ph = (int)Math.Round(printSize.Y * perMetre);
            int margin = (int)Math.Round(0.015 * perMetre);
            full[new OpenCvSharp.Rect((ww - pw) / 2 - margin, (wh - ph) / 2 - margin, pw + 2 * margin, ph + 2 * margin)].SetTo(new Scalar(245, 245, 240, 255));
            using var printMat = Mat.FromPixelData(print.Height, print.Width, MatType.CV_8UC4, print.Rgba);
            using var sized = new Mat();
            Cv2.Resize(printMat, sized, new Size(pw, ph), 0, 0, InterpolationFlags.Area);
            sized.CopyTo(full[new OpenCvSharp.Rect((ww - pw) / 2, (wh - ph) / 2, pw, ph)]);
        }
        _levels.Add(full);
        for (int side = ww; side > 64; side /= 2)
        {
            var half = new Mat();
            Cv2.PyrDown(_levels[^1], half);
            _levels.Add(half);
        }
    }

    /// <summary>The camera's frame (RGBA, top row first) with the print at <paramref name="printInCamera"/>.</summary>
    public byte[] Render(Pose printInCamera)
    {
        var (r, t) = ToOpenCv(printInCamera);
        // Wall pixel (u, v) of level 0 → point on the print's plane (OpenCV axes) → the frame.
        var level0 = _levels[0];
        double sx = _wallSize.X / level0.Width, sy = _wallSize.Y / level0.Height;
        var a = new double[3, 3] { { sx, 0, -_wallSize.X / 2 + sx / 2 }, { 0, sy, -_wallSize.Y / 2 + sy / 2 }, { 0, 0, 1 } };
        var rt = new double[3, 3] { { r[0, 0], r[0, 1], t[0] }, { r[1, 0], r[1, 1], t[1] }, { r[2, 0], r[2, 1], t[2] } };
        var k = new double[3, 3] { { _k.Fx, 0, _k.Cx }, { 0, _k.Fy, _k.Cy }, { 0, 0, 1 } };
        var h = Multiply(k, Multiply(rt, a));
        // Pick the level whose pixels are about one frame pixel where the print is.
        double across = Math.Sqrt(h[0, 0] * h[0, 0] + h[1, 0] * h[1, 0]) / Math.Abs(h[2, 2]);
        int level = 0;
        while (level + 1 < _levels.Count && across < 0.5) { across *= 2; level++; }
        double scale = 1 << level;
        var s = new double[3, 3] { { scale, 0, (scale - 1) / 2 }, { 0, scale, (scale - 1) / 2 }, { 0, 0, 1 } };
        var hl = Multiply(h, s);
        using var hm = Mat.FromArray(hl);
        using var frame = new Mat(_k.Height, _k.Width, MatType.CV_8UC4, new Scalar(96, 92, 88, 255));
        Cv2.WarpPerspective(_levels[level], frame, hm, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        // A room's light rather than the print's white, and a lens that is not quite sharp.
        frame.ConvertTo(frame, -1, _light, 12);
        if (_blur > 0) Cv2.GaussianBlur(frame, frame, new Size(0, 0), _blur);
        var bytes = new byte[_k.Width * _k.Height * 4];
        frame.GetArray(out Vec4b[] pixels);
        var (centre, radius) = Glare(r, t);
        for (int i = 0, p = 0; i < pixels.Length; i++, p += 4)
        {
            var px = pixels[i];
            int n = _noiseSigma > 0 ? (int)Math.Round(Gaussian() * _noiseSigma) : 0;
            double g = 0;
            if (_glare > 0)
            {
                double dx = i % _k.Width - centre.X, dy = i / _k.Width - centre.Y;
                g = _glare * Math.Exp(-(dx * dx + dy * dy) / (2 * radius * radius));
            }
            bytes[p] = Clamp(px.Item0 + (int)((255 - px.Item0) * g) + n);
            bytes[p + 1] = Clamp(px.Item1 + (int)((255 - px.Item1) * g) + n);
            bytes[p + 2] = Clamp(px.Item2 + (int)((255 - px.Item2) * g) + n);
            bytes[p + 3] = 255;
        }
        return bytes;
    }

    /// <summary>Where the glare lies on screen: the middle of the print's left half, a quarter of its width across.</summary>
    private (Point2d Centre, double Radius) Glare(double[,] r, double[] t)
    {
        Point2d Project(double x, double y)
        {
            double cx = r[0, 0] * x + r[0, 1] * y + t[0], cy = r[1, 0] * x + r[1, 1] * y + t[1], cz = r[2, 0] * x + r[2, 1] * y + t[2];
            return new Point2d(_k.Fx * cx / cz + _k.Cx, _k.Fy * cy / cz + _k.Cy);
        }
        var centre = Project(-_printSize.X / 4, 0);
        var left = Project(-_printSize.X / 2, 0);
        var right = Project(_printSize.X / 2, 0);
        double across = Math.Sqrt((right.X - left.X) * (right.X - left.X) + (right.Y - left.Y) * (right.Y - left.Y));
        return (centre, Math.Max(1, across / 4));
    }

    private static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);

    private double Gaussian()
    {
        double u = 1.0 - _noise.NextDouble(), v = _noise.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2 * Math.PI * v);
    }

    private static double[,] Multiply(double[,] x, double[,] y)
    {
        var m = new double[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                for (int q = 0; q < 3; q++) m[i, j] += x[i, q] * y[q, j];
        return m;
    }

    /// <summary>The runtime's print pose in the camera's frame as OpenCV's rotation matrix and translation (the inverse of the tracker's change of axes).</summary>
    public static (double[,] R, double[] T) ToOpenCv(Pose pose)
    {
        var m = Matrix4x4.CreateFromQuaternion(pose.Rotation);
        // Column form of the runtime rotation: R'[i, j] = m[j, i].
        double[,] rr = { { m.M11, m.M21, m.M31 }, { m.M12, m.M22, m.M32 }, { m.M13, m.M23, m.M33 } };
        // R = C·R'·M with C = diag(1, −1, −1), M: (x, y, z)cv → (x, −z, y).
        var r = new double[3, 3];
        for (int i = 0; i < 3; i++)
        {
            double c = i == 0 ? 1 : -1;
            r[i, 0] = c * rr[i, 0];
            r[i, 1] = c * rr[i, 2];
            r[i, 2] = -c * rr[i, 1];
        }
        return (r, [pose.Position.X, -pose.Position.Y, -pose.Position.Z]);
    }

    /// <summary>A busy picture of seeded shapes on paper with a dark border, as marker prints are.</summary>
    public static (byte[] Rgba, int Width, int Height) BusyPicture(int seed, int width = 512, int height = 512)
    {
        var rng = new Random(seed);
        using var m = new Mat(height, width, MatType.CV_8UC4, new Scalar(240, 238, 230, 255));
        Scalar Colour() => new(rng.Next(256), rng.Next(256), rng.Next(256), 255);
        for (int i = 0; i < 60; i++)
        {
            var centre = new Point(rng.Next(width), rng.Next(height));
            int r = rng.Next(8, Math.Max(9, width / 10));
            switch (rng.Next(3))
            {
                case 0: Cv2.Circle(m, centre, r, Colour(), -1, LineTypes.AntiAlias); break;
                case 1: Cv2.Rectangle(m, new OpenCvSharp.Rect(centre.X - r, centre.Y - r / 2, 2 * r, r), Colour(), -1, LineTypes.AntiAlias); break;
                default:
                    Cv2.FillConvexPoly(m, [centre, new Point(centre.X + r, centre.Y + r), new Point(centre.X - r, centre.Y + rng.Next(r))], Colour(), LineTypes.AntiAlias);
                    break;
            }
        }
        Cv2.Rectangle(m, new OpenCvSharp.Rect(0, 0, width, height), new Scalar(0, 0, 0, 255), Math.Max(4, width / 18));
        m.GetArray(out Vec4b[] px);
        var bytes = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i++)
        {
            bytes[i * 4] = px[i].Item0;
            bytes[i * 4 + 1] = px[i].Item1;
            bytes[i * 4 + 2] = px[i].Item2;
            bytes[i * 4 + 3] = 255;
        }
        return (bytes, width, height);
    }

    public void Dispose()
    {
        foreach (var l in _levels) l.Dispose();
    }
}
