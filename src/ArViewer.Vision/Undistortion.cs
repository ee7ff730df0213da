using OpenCvSharp;
using ArViewer.Runtime;

namespace ArViewer.Vision;

/// <summary>
/// A camera's frames as a pinhole camera of the same matrix would see them: its lens's distortion
/// taken out by one remap, its map built once. The scene is drawn with that pinhole's projection,
/// so a model stands on a print near the picture's edge as well as in its middle. One thread only
/// (the camera's reader): the frame it returns is its own, reused for the next.
/// </summary>
public sealed class Undistortion : IDisposable
{
    private readonly Mat _mapX = new(), _mapY = new();
    private readonly byte[] _shown;
    private readonly int _width, _height;

    private Undistortion(CameraIntrinsics k)
    {
        _width = k.Width;
        _height = k.Height;
        _shown = new byte[k.Width * k.Height * 4];
        var (matrix, distortion) = PoseSolver.ToOpenCv(k);
        using (matrix)
        using (distortion)
        using (var none = new Mat())
            Cv2.InitUndistortRectifyMap(matrix, distortion, none, matrix, new Size(k.Width, k.Height), MatType.CV_16SC2, _mapX, _mapY);
    }

    /// <summary>The undistortion of a calibrated lens; null when the calibration has no distortion to take out.</summary>
    public static Undistortion? For(CameraIntrinsics k) => k.Distortion.Any(d => d != 0) ? new Undistortion(k) : null;

    /// <summary>The frame (RGBA, top row first, of the calibration's size) undistorted; any other frame as it is.</summary>
    public byte[] Apply(byte[] rgba)
    {
        if (rgba.Length != _shown.Length) return rgba;
        using var from = Mat.FromPixelData(_height, _width, MatType.CV_8UC4, rgba);
        using var to = Mat.FromPixelData(_height, _width, MatType.CV_8UC4, _shown);
        Cv2.Remap(from, to, _mapX, _mapY, InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(0, 0, 0, 255));
        return _shown;
    }

    public void Dispose()
    {
        _mapX.Dispose();
        _mapY.Dispose();
    }
}
