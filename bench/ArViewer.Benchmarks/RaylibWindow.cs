using Raylib_cs;

namespace ArViewer.Benchmarks;

/// <summary>
/// A hidden raylib window, only for its GL context (LoadModel uploads meshes and textures).
/// InitWindow without a display segfaults the whole process, so the display is checked first.
/// </summary>
internal static class RaylibWindow
{
    /// <summary>Null when a display is there; otherwise why the window cannot be opened.</summary>
    public static string? WhyNoDisplay()
    {
        bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        return x11 || wayland ? null : "neither DISPLAY nor WAYLAND_DISPLAY is set (run under xvfb-run)";
    }

    /// <summary>Opens the window; null on success, otherwise why not.</summary>
    public static string? TryOpen()
    {
        if (WhyNoDisplay() is { } why) return why;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 240, "import benchmark");
        return Raylib.IsWindowReady() ? null : "InitWindow did not give a window";
    }

    public static void Close()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
