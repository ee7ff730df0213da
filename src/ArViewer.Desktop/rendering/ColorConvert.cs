using ArViewer.Runtime;
using RL = Raylib_cs;

namespace ArViewer.Desktop;

/// <summary>Runtime colours and rectangles in raylib's forms (bytes; top-left origin).</summary>
internal static class ColorConvert
{
    public static RL.Color ToRaylib(Color c)
    {
        var b = c.ToColor32();
        return new RL.Color(b.R, b.G, b.B, b.A);
    }

    /// <summary>A bottom-left-origin screen rectangle as a top-left-origin one on a screen of <paramref name="screenHeight"/>.</summary>
    public static RL.Rectangle ToTopLeft(Rect r, int screenHeight) => new(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);
}
