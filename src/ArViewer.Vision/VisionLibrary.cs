using System.Runtime.InteropServices;
using OpenCvSharp;

namespace ArViewer.Vision;

/// <summary>
/// Whether OpenCV can run here: its native library, and the desktop libraries that library is
/// linked against on Linux. Asked once before camera AR starts, so a missing part is one clear
/// line instead of a crash at the first picture.
/// </summary>
public static class VisionLibrary
{
    /// <summary>The Linux libraries OpenCV's native part needs, and the Debian package that has them.</summary>
    internal static readonly (string Library, string Package)[] LinuxNeeds =
    [
        ("libgtk-3.so.0", "libgtk-3-0"),
        ("libgdk-3.so.0", "libgtk-3-0"),
    ];

    /// <summary>What is missing for OpenCV to run, in one line; null when it runs.</summary>
    public static string? Missing() => Missing(OperatingSystem.IsLinux(), CanLoad, LoadOpenCv);

    internal static string? Missing(bool linux, Func<string, bool> canLoad, Func<Exception?> loadOpenCv)
    {
        if (linux)
            foreach (var (library, package) in LinuxNeeds)
                if (!canLoad(library))
                    return $"Camera AR needs {library} from the {package} package, which is not installed (on Debian or Ubuntu: apt-get install {package})";
        if (loadOpenCv() is { } failure)
            return $"Camera AR needs OpenCV's native library (OpenCvSharpExtern), which cannot be loaded: {Innermost(failure).Message}";
        return null;
    }

    private static bool CanLoad(string library)
    {
        if (!NativeLibrary.TryLoad(library, out var handle)) return false;
        NativeLibrary.Free(handle);
        return true;
    }

    private static Exception? LoadOpenCv()
    {
        try
        {
            using var probe = new Mat(1, 1, MatType.CV_8UC1);
            return null;
        }
        catch (Exception e) when (e is TypeInitializationException or DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return e;
        }
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e;
    }
}
