/*
 * Paints the placeholder picture in memory, pixel by pixel, and shares one texture among all
 * callers. Get returns the texture held in a static field and has Draw make a new one only when
 * there is none or the last was released. Draw colours each pixel by its distance to the nearest
 * edge of the box, so the lines come out with soft borders.
 */
using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.App.Catalogue;

/// <summary>What a list item shows until its model's picture is there: the pictures' backdrop with the outline of a box. Main thread.</summary>
public static class ThumbnailPlaceholder
{
    private static Texture2D? _texture;

    public static Texture2D Get()
    {
        if (_texture is { IsReleased: false } t) return t;
        _texture = Draw(ModelThumbnails.PictureSize);
        _texture.Retain();
        return _texture;
    }

    private static Texture2D Draw(int size)
    {
        // A box seen from a little above: the three visible faces' edges, on a 0..1 square, y down.
        Vector2 top = new(0.5f, 0.28f), left = new(0.3f, 0.39f), right = new(0.7f, 0.39f), middle = new(0.5f, 0.5f);
        Vector2 down = new(0, 0.24f);
        (Vector2 A, Vector2 B)[] edges =
        [
            (top, left), (top, right), (left, middle), (right, middle),
            (left, left + down), (right, right + down), (middle, middle + down),
            (left + down, middle + down), (right + down, middle + down),
        ];
        var back = ModelThumbnails.Backdrop.ToColor32();
        var line = new Color(0.55f, 0.6f, 0.68f).ToColor32();
        var rgba = new byte[size * size * 4];
        // Half the line's thickness in units of the square; dividing by size keeps it at 1.6
        // pixels for every picture size.
        float width = 1.6f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples the pixel's centre, not its corner.
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                float d = edges.Min(e => Distance(p, e.A, e.B));
                // With d counted in pixels this is 2.1 - d, clamped: full line colour up to 1.1
                // pixels from an edge, half at 1.6, plain backdrop from 2.1 on.
                float ink = Math.Clamp((width - d) * size + 0.5f, 0, 1);
                int i = (y * size + x) * 4;
                rgba[i] = Mix(back.R, line.R, ink);
                rgba[i + 1] = Mix(back.G, line.G, ink);
                rgba[i + 2] = Mix(back.B, line.B, ink);
                rgba[i + 3] = 255;
            }
        return new Texture2D(size, size, rgba) { Name = "thumbnail placeholder" };
    }

    private static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);

    /// <summary>
    /// Distance to the segment, not to the endless line: the clamp holds the nearest point between
    /// a and b. The two ends must differ, or the division is by zero.
    /// </summary>
    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }
}
