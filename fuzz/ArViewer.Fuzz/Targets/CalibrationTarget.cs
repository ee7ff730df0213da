using ArViewer.Vision;

namespace ArViewer.Fuzz.Targets;

/// <summary>
/// A camera calibration file (--camera-calibration): read, or refused in one line. OpenCV parses it
/// (native code, so afl sees no coverage there): this target mostly mutates the seeds around our wrapper.
/// </summary>
internal static class CalibrationTarget
{
    public static void Run(byte[] input)
    {
        string path = Path.Combine(FuzzTargets.Scratch, "calibration.yml");
        File.WriteAllBytes(path, input);
        try
        {
            var k = CalibrationFile.Load(path, 640, 480);
            if (!(k.Fx > 0 && k.Fy > 0) || k.Width != 640 || k.Height != 480) throw new FuzzFinding("a calibration read with an unusable size or focal length");
        }
        catch (InvalidDataException e) when (!e.Message.Contains('\n')) { }
    }
}
