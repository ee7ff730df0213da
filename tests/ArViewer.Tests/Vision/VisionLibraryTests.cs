using ArViewer.Vision;
using Xunit;

namespace ArViewer.Tests.Vision;

public class VisionLibraryTests
{
    [Fact]
    public void A_missing_desktop_library_is_named_with_the_package_that_brings_it()
    {
        string? said = VisionLibrary.Missing(linux: true, canLoad: name => name != "libgdk-3.so.0", loadOpenCv: () => null);

        Assert.Equal("Camera AR needs libgdk-3.so.0 from the libgtk-3-0 package, which is not installed (on Debian or Ubuntu: apt-get install libgtk-3-0)", said);
    }

    [Fact]
    public void OpenCV_s_own_library_failing_to_load_is_said_with_its_innermost_reason()
    {
        // The outer exception names only a type; the useful reason is in the inner one.
        var failure = new TypeInitializationException("OpenCvSharp.NativeMethods", new DllNotFoundException("libOpenCvSharpExtern.so: cannot open shared object file"));

        string? said = VisionLibrary.Missing(linux: true, canLoad: _ => true, loadOpenCv: () => failure);

        Assert.Equal("Camera AR needs OpenCV's native library (OpenCvSharpExtern), which cannot be loaded: libOpenCvSharpExtern.so: cannot open shared object file", said);
    }

    [Fact]
    public void Here_everything_OpenCV_needs_is_installed()
    {
        Assert.Null(VisionLibrary.Missing());
    }
}
