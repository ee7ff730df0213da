using System.Runtime.InteropServices;

namespace ArViewer.Desktop;

/// <summary>The GL driver behind the window: its renderer's name, and whether it rasterises on the CPU.</summary>
internal static partial class GlDriver
{
    private const int GlRenderer = 0x1F01;

    /// <summary>The renderer's name as the driver gives it ("llvmpipe (LLVM 15.0.7, 256 bits)"); "" when unknown.</summary>
    public static unsafe string RendererName()
    {
        try
        {
            return Marshal.PtrToStringUTF8((nint)GetString(GlRenderer)) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>True for Mesa's CPU rasterisers (llvmpipe, softpipe, swrast) and others that call themselves software.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>The short name for a log line: "llvmpipe" of "llvmpipe (LLVM 15.0.7, 256 bits)".</summary>
    public static string ShortName(string renderer)
    {
        int cut = renderer.IndexOf(" (", StringComparison.Ordinal);
        return cut > 0 ? renderer[..cut] : renderer;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static unsafe partial byte* GetString(int name);
}
