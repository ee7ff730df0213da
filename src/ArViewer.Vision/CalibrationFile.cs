using OpenCvSharp;
using ArViewer.Runtime;

namespace ArViewer.Vision;

/// <summary>
/// A camera calibration as OpenCV writes it (YAML or XML): <c>camera_matrix</c> (3 × 3),
/// <c>distortion_coefficients</c> (1 × n or n × 1), and the picture size it was made at
/// (<c>image_width</c>, <c>image_height</c>; when absent, the camera's own size is taken).
/// </summary>
public static class CalibrationFile
{
    private static readonly TimeSpan ReadTimeLimit = TimeSpan.FromSeconds(3);

    /// <summary>The calibration, for pictures of <paramref name="width"/> × <paramref name="height"/>.</summary>
    /// <exception cref="InvalidDataException">The file cannot be read or lacks the camera matrix.</exception>
    public static CameraIntrinsics Load(string path, int width, int height)
    {
        if (!File.Exists(path)) throw new InvalidDataException($"camera calibration '{path}' does not exist");
        CheckKeys(path);
        WarmUp();
        // OpenCV's parser never returns from some malformed files; a calibration takes it milliseconds, so one
        // that is not read by then is refused. The read goes on in the background: the refusal ends the start.
        // A thread of its own: a busy thread pool would start it late and eat into its time.
        var reading = new Task<CameraIntrinsics>(() => Read(path, width, height), TaskCreationOptions.LongRunning);
        reading.Start();
        if (!((IAsyncResult)reading).AsyncWaitHandle.WaitOne(ReadTimeLimit))
            throw new InvalidDataException($"camera calibration '{path}' cannot be read (OpenCV did not finish reading it in {ReadTimeLimit.TotalSeconds:0} s)");
        try { return reading.GetAwaiter().GetResult(); }
        catch (OpenCVException e)
        {
            // OpenCV refuses a malformed matrix (its data of the wrong kind or count) only when it is read.
            throw new InvalidDataException($"camera calibration '{path}' cannot be read ({OneLine(e.Message)})", e);
        }
    }

    private static bool _warm;

    // The first call loads OpenCV and its parser, which on a busy machine alone can take longer than
    // the time limit; only the file's own read is timed.
    private static void WarmUp()
    {
        if (_warm) return;
        using (new FileStorage("%YAML:1.0\nwarm: 1\n", FileStorage.Modes.Read | FileStorage.Modes.Memory)) { }
        _warm = true;
    }

    // OpenCV's YAML parser crashes the process on a value without a name inside a map, so such a line
    // is refused before the file reaches it. No file OpenCV writes has a line that starts with a colon.
    private static void CheckKeys(string path)
    {
        int number = 0;
        foreach (var line in File.ReadLines(path))
        {
            number++;
            var text = line.AsSpan().TrimStart(" \t");
            if (text.StartsWith(':'))
                throw new InvalidDataException($"camera calibration '{path}' line {number} has a value without a name");
        }
    }

    private static string OneLine(string message) => string.Join(' ', message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    private static CameraIntrinsics Read(string path, int width, int height)
    {
        FileStorage storage;
        try
        {
            storage = new FileStorage(path, FileStorage.Modes.Read);
        }
        catch (OpenCVException e)
        {
            throw new InvalidDataException($"camera calibration '{path}' is not an OpenCV YAML or XML file ({OneLine(e.Message)})", e);
        }
        using (storage)
        {
            if (!storage.IsOpened()) throw new InvalidDataException($"camera calibration '{path}' is not an OpenCV YAML or XML file");
            using var matrixNode = storage["camera_matrix"];
            using var matrix = matrixNode?.ReadMat();
            if (matrix == null || matrix.Empty() || matrix.Rows != 3 || matrix.Cols != 3)
                throw new InvalidDataException($"camera calibration '{path}' has no 3 x 3 camera_matrix");
            using var k = new Mat();
            matrix.ConvertTo(k, MatType.CV_64FC1);
            double[] distortion = [];
            using (var distortionNode = storage["distortion_coefficients"])
            using (var d = distortionNode?.ReadMat())
            {
                if (d is { } m && !m.Empty())
                {
                    using var d64 = new Mat();
                    m.ConvertTo(d64, MatType.CV_64FC1);
                    distortion = new double[d64.Total()];
                    using var flat = d64.Reshape(1, 1);
                    for (int i = 0; i < distortion.Length; i++) distortion[i] = flat.At<double>(0, i);
                }
            }
            int w = ReadInt(storage, "image_width") ?? width, h = ReadInt(storage, "image_height") ?? height;
            double fx = k.At<double>(0, 0), fy = k.At<double>(1, 1);
            if (!(fx > 0 && fy > 0) || w <= 0 || h <= 0)
                throw new InvalidDataException($"camera calibration '{path}': the focal lengths must be positive");
            var intrinsics = new CameraIntrinsics(w, h, fx, fy, k.At<double>(0, 2), k.At<double>(1, 2), distortion);
            return intrinsics.ScaledTo(width, height);
        }
    }

    private static int? ReadInt(FileStorage storage, string key)
    {
        using var node = storage[key];
        if (node is not { Empty: false, IsInt: true }) return null;
        return node.ReadInt();
    }
}
