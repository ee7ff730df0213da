using System.Numerics;
using OpenCvSharp;
using ArViewer.Runtime;

namespace ArViewer.Vision;

/// <summary>
/// The print's pose from where its points are seen: a first pose from the homography's corners
/// (planar, no ambiguity of a flat square left to chance), then refined on every inlier point;
/// and the change from OpenCV's axes (x right, y down, looking along +z; the print in x-y) to the
/// runtime's (x right, y up, looking along −z; the print in x-z, its normal +y).
/// </summary>
internal static class PoseSolver
{
    /// <summary>Solves the pose into the target's Rvec/Tvec and returns the RMS reprojection error in pixels (NaN when it fails).</summary>
    public static float Solve(MarkerTarget target, Point3f[] onPrint, Point2f[] seen, Mat cameraMatrix, Mat distortion, bool fromLast)
    {
        using var obj = Mat.FromArray(onPrint);
        using var img = Mat.FromArray(seen);
        using var rvec = Mat.FromArray(target.Rvec);
        using var tvec = Mat.FromArray(target.Tvec);
        if (!fromLast)
        {
            var corners = Cv2.PerspectiveTransform(target.Corners, target.Homography!);
            using var cornerObj = Mat.FromArray(target.OnPrint(target.Corners));
            using var cornerImg = Mat.FromArray(corners);
            Cv2.SolvePnP(cornerObj, cornerImg, cameraMatrix, distortion, rvec, tvec, false, SolvePnPMethod.IPPE);
        }
        // Levenberg–Marquardt on every point, from the corners' pose (or the last frame's).
        Cv2.SolvePnP(obj, img, cameraMatrix, distortion, rvec, tvec, true, SolvePnPMethod.Iterative);
        using var projected = new Mat();
        Cv2.ProjectPoints(obj, rvec, tvec, cameraMatrix, distortion, projected);
        double sum = 0;
        for (int i = 0; i < seen.Length; i++)
        {
            var p = projected.At<Point2f>(i);
            double dx = p.X - seen[i].X, dy = p.Y - seen[i].Y;
            sum += dx * dx + dy * dy;
        }
        for (int i = 0; i < 3; i++)
        {
            target.Rvec[i] = rvec.At<double>(i);
            target.Tvec[i] = tvec.At<double>(i);
        }
        if (target.Tvec[2] <= 0) return float.NaN;
        (target.Position, target.Rotation) = ToRuntime(target.Rvec, target.Tvec);
        return (float)Math.Sqrt(sum / Math.Max(1, seen.Length));
    }

    /// <summary>OpenCV's marker pose (Rodrigues vector, translation) as the runtime's pose in the camera's frame.</summary>
    public static (Vector3 Position, Quaternion Rotation) ToRuntime(double[] rvec, double[] tvec)
    {
        Cv2.Rodrigues(rvec, out double[,] r, out _);
        // R' = C·R·Mᵀ with C = diag(1, −1, −1) (camera axes) and M taking the print's OpenCV axes
        // to the runtime's (x → x, y → z, z → −y).
        var rr = new double[3, 3];
        for (int i = 0; i < 3; i++)
        {
            double c = i == 0 ? 1 : -1;
            rr[i, 0] = c * r[i, 0];
            rr[i, 1] = -c * r[i, 2];
            rr[i, 2] = c * r[i, 1];
        }
        // System.Numerics takes row vectors: its matrix is the transpose of the column form.
        var m = new Matrix4x4(
            (float)rr[0, 0], (float)rr[1, 0], (float)rr[2, 0], 0,
            (float)rr[0, 1], (float)rr[1, 1], (float)rr[2, 1], 0,
            (float)rr[0, 2], (float)rr[1, 2], (float)rr[2, 2], 0,
            0, 0, 0, 1);
        var rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        return (new Vector3((float)tvec[0], -(float)tvec[1], -(float)tvec[2]), rotation);
    }

    /// <summary>The camera matrix and distortion of the intrinsics as OpenCV takes them.</summary>
    public static (Mat Matrix, Mat Distortion) ToOpenCv(CameraIntrinsics k)
    {
        var matrix = new Mat(3, 3, MatType.CV_64FC1, new Scalar(0));
        matrix.Set(0, 0, k.Fx);
        matrix.Set(1, 1, k.Fy);
        matrix.Set(0, 2, k.Cx);
        matrix.Set(1, 2, k.Cy);
        matrix.Set(2, 2, 1.0);
        var distortion = k.Distortion.Length == 0 ? new Mat(1, 5, MatType.CV_64FC1, new Scalar(0)) : Mat.FromArray(k.Distortion).Reshape(1, 1).Clone();
        return (matrix, distortion);
    }
}
