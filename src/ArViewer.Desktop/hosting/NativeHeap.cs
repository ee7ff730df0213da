using System.Runtime.InteropServices;

namespace ArViewer.Desktop;

/// <summary>
/// How glibc's malloc gives memory back. By default it raises its thresholds each time a large
/// block is freed, so the GL driver's (a software renderer's textures, shader code and scratch)
/// and the libraries' freed memory stays in the process, some 10 MB of it after the start. Fixed
/// thresholds return it: blocks of 256 KB and more are mapped on their own and unmapped when freed,
/// and free space over 1 MB at the heap's top goes back. The frame's own allocations are smaller
/// and steadier than that, so frames make no more system calls than before.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1, MmapThreshold = -3;

    /// <summary>Sets the thresholds once; nothing where the C library is not glibc.</summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MmapThreshold, 256 * 1024);
            MallOpt(TrimThreshold, 1024 * 1024);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}
