using System.Runtime.InteropServices;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// Anisotropic filtering for mipmapped textures where the GPU has it (GL_EXT_texture_filter_anisotropic,
/// core since GL 4.6): a floor or a fabric seen at a slant stays sharp along the slant without
/// shimmering across it. The GPU's limit is asked once, with the window's GL context current. Main thread.
/// </summary>
/// <remarks>
/// A software renderer gets none: Mesa's llvmpipe offers the extension, but its anisotropic path
/// blurs a texture even where it is magnified (a fine checker near the camera loses two thirds of
/// its contrast, at any level from 2 to 16) and costs samples the CPU pays for.
/// </remarks>
internal static partial class Anisotropy
{
    /// <summary>The level asked for: most of the sharpness for a fraction of the samples of 16.</summary>
    public const float Wanted = 8;

    private const int Texture2D = 0x0DE1, Renderer = 0x1F01, MaxAnisotropy = 0x84FE, MaxAnisotropyLimit = 0x84FF;
    private static float? _level;

    /// <summary>The level textures get: min(<see cref="Wanted"/>, the GPU's limit), or 1 (none).</summary>
    public static float Level => _level ??= Query();

    /// <summary>Sets the level on texture <paramref name="id"/>, which has mip levels.</summary>
    public static void Apply(uint id)
    {
        if (Level <= 1) return;
        try
        {
            BindTexture(Texture2D, id);
            TexParameterf(Texture2D, MaxAnisotropy, Level);
            BindTexture(Texture2D, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _level = 1;
        }
    }

    /// <summary>Whether a GL renderer string names a renderer that runs on the CPU.</summary>
    internal static bool IsSoftware(string renderer) =>
        new[] { "llvmpipe", "softpipe", "swrast", "software", "swiftshader", "gdi generic", "basic render" }
            .Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));

    private static float Query()
    {
        float limit = 0;
        string renderer = "";
        try
        {
            renderer = Marshal.PtrToStringUTF8(GetString(Renderer)) ?? "";
            GetFloatv(MaxAnisotropyLimit, ref limit);
            // Without the extension the query is an unknown name: take its error off the queue.
            while (GetError() != 0) { }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            limit = 0;
        }
        float level = limit > 1 && !IsSoftware(renderer) ? MathF.Min(Wanted, limit) : 1;
        Log.Info(level > 1 ? $"Textures: trilinear, anisotropic {level:0}x (the GPU allows {limit:0}x)"
            : limit > 1 ? $"Textures: trilinear; no anisotropic filtering on the software renderer {renderer}"
            : "Textures: trilinear; the GPU has no anisotropic filtering");
        return level;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void BindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameterf")]
    private static partial void TexParameterf(int target, int name, float value);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetFloatv")]
    private static partial void GetFloatv(int name, ref float value);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(int name);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetError")]
    private static partial int GetError();
}
