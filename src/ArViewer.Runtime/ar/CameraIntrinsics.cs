using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// A real camera's pinhole model for pictures of <see cref="Width"/> × <see cref="Height"/> pixels:
/// focal lengths and centre in pixels (rows down, as the camera gives them) and the lens
/// distortion as OpenCV orders it (k1, k2, p1, p2, k3 …; empty for none). Immutable; any thread.
/// </summary>
public sealed record CameraIntrinsics(int Width, int Height, double Fx, double Fy, double Cx, double Cy, double[] Distortion)
{
    /// <summary>The horizontal field of view a webcam is taken to have when nothing else is said.</summary>
    public const float DefaultHorizontalFieldOfView = 60f;

    /// <summary>An ideal camera (square pixels, centred, no distortion) with this horizontal field of view.</summary>
    public static CameraIntrinsics FromFieldOfView(float horizontalDegrees, int width, int height)
    {
        if (horizontalDegrees is <= 1 or >= 179) throw new ArgumentOutOfRangeException(nameof(horizontalDegrees), "the field of view must lie between 1° and 179°");
        double f = width / 2.0 / Math.Tan(horizontalDegrees * Math.PI / 360);
        return new CameraIntrinsics(width, height, f, f, width / 2.0, height / 2.0, []);
    }

    public double HorizontalFieldOfView => 2 * Math.Atan(Width / 2.0 / Fx) * 180 / Math.PI;

    /// <summary>The same camera for pictures scaled to another size (a calibration made at another resolution).</summary>
    public CameraIntrinsics ScaledTo(int width, int height)
    {
        if (width == Width && height == Height) return this;
        double sx = (double)width / Width, sy = (double)height / Height;
        return new CameraIntrinsics(width, height, Fx * sx, Fy * sy, Cx * sx, Cy * sy, Distortion);
    }

    /// <summary>
    /// The part of the picture (pixels, rows down) a screen of <paramref name="screenWidth"/> ×
    /// <paramref name="screenHeight"/> shows when the picture fills it with its aspect kept: the
    /// middle of it, the rest cropped.
    /// </summary>
    public (float X, float Y, float Width, float Height) FillCrop(int screenWidth, int screenHeight)
    {
        float scale = FillScale(screenWidth, screenHeight);
        float w = screenWidth / scale, h = screenHeight / scale;
        return ((Width - w) / 2, (Height - h) / 2, w, h);
    }

    private float FillScale(int screenWidth, int screenHeight) =>
        MathF.Max(Math.Max(1, screenWidth) / (float)Width, Math.Max(1, screenHeight) / (float)Height);

    /// <summary>
    /// The projection (System.Numerics layout, depth 0..1, camera looking along −Z) that puts a
    /// point where the camera's picture, cropped to fill the screen, shows it.
    /// </summary>
    public Matrix4x4 Projection(int screenWidth, int screenHeight, float near, float far)
    {
        float sw = Math.Max(1, screenWidth), sh = Math.Max(1, screenHeight);
        float scale = FillScale(screenWidth, screenHeight);
        var (x0, y0, _, _) = FillCrop(screenWidth, screenHeight);
        var p = Matrix4x4.CreatePerspectiveFieldOfView(1, 1, near, far);
        p.M11 = (float)(2 * scale * Fx / sw);
        p.M22 = (float)(2 * scale * Fy / sh);
        // An off-centre principal point shifts the picture: x' = a·x/(−z) + b needs M31 = −b.
        p.M31 = -(float)(2 * (Cx - x0) * scale / sw - 1);
        p.M32 = -(float)(1 - 2 * (Cy - y0) * scale / sh);
        return p;
    }
}
