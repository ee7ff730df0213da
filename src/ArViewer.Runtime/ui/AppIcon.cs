using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// The program's own icon, drawn in code at any size: a cube standing in a camera's view-finder on a
/// blue rounded square. The window shows it, and the Linux download carries it as PNG files.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes written for desktop menus and launchers.</summary>
    public static readonly int[] FileSizes = [16, 32, 48, 128, 256];

    private static readonly Vector4 Top = Rgb(0x3A, 0x8D, 0xE0), Bottom = Rgb(0x1D, 0x4E, 0xA6);
    private static readonly Vector4 White = Rgb(0xFF, 0xFF, 0xFF), Light = Rgb(0xD4, 0xE6, 0xFA), Shade = Rgb(0x8F, 0xB8, 0xEA);

    /// <summary>Top-down RGBA bytes (straight alpha) of a <paramref name="size"/> × <paramref name="size"/> icon.</summary>
    public static byte[] Rgba(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var rgba = new byte[size * size * 4];
        // The cube's corners on the 0..1 square, y down.
        Vector2 apex = V(.5f, .27f), upLeft = V(.3f, .385f), upRight = V(.7f, .385f), centre = V(.5f, .5f),
            lowLeft = V(.3f, .65f), lowRight = V(.7f, .65f), foot = V(.5f, .765f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = V((x + 0.5f) / size, (y + 0.5f) / size);
                var colour = Vector4.Zero;
                colour = Over(colour, Vector4.Lerp(Top, Bottom, p.Y), Coverage(RoundedSquare(p, .06f, .94f, .2f), size));
                colour = Over(colour, White, Coverage(Brackets(p), size));
                colour = Over(colour, White, Coverage(Polygon(p, apex, upRight, centre, upLeft), size));
                colour = Over(colour, Light, Coverage(Polygon(p, upLeft, centre, foot, lowLeft), size));
                colour = Over(colour, Shade, Coverage(Polygon(p, centre, upRight, lowRight, foot), size));
                int i = (y * size + x) * 4;
                rgba[i] = (byte)MathF.Round(colour.X * 255);
                rgba[i + 1] = (byte)MathF.Round(colour.Y * 255);
                rgba[i + 2] = (byte)MathF.Round(colour.Z * 255);
                rgba[i + 3] = (byte)MathF.Round(colour.W * 255);
            }
        return rgba;
    }

    // Distances are in units of the square; edges are softened over about one pixel.
    private static float Coverage(float distance, int size) => Math.Clamp(0.5f - distance * size, 0f, 1f);

    // Straight-alpha "over": the new layer, of the given coverage, on what is drawn so far.
    private static Vector4 Over(Vector4 below, Vector4 colour, float coverage)
    {
        float a = coverage * colour.W, outAlpha = a + below.W * (1 - a);
        if (outAlpha <= 0) return Vector4.Zero;
        var rgb = (new Vector3(colour.X, colour.Y, colour.Z) * a + new Vector3(below.X, below.Y, below.Z) * below.W * (1 - a)) / outAlpha;
        return new Vector4(rgb, outAlpha);
    }

    private static float RoundedSquare(Vector2 p, float min, float max, float round)
    {
        var c = new Vector2((min + max) / 2);
        var q = Vector2.Abs(p - c) - new Vector2((max - min) / 2 - round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - round;
    }

    // The view-finder's four corners, each two strokes.
    private static float Brackets(Vector2 p)
    {
        const float inset = .19f, arm = .13f, width = .045f;
        var corner = V(p.X < .5f ? inset : 1 - inset, p.Y < .5f ? inset : 1 - inset);
        var inward = V(p.X < .5f ? arm : -arm, p.Y < .5f ? arm : -arm);
        return MathF.Min(Segment(p, corner, corner + V(inward.X, 0)), Segment(p, corner, corner + V(0, inward.Y))) - width / 2;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    // Signed distance to a convex polygon given clockwise on screen (y down).
    private static float Polygon(Vector2 p, params Vector2[] corners)
    {
        float edge = float.MaxValue;
        bool inside = true;
        for (int i = 0; i < corners.Length; i++)
        {
            Vector2 a = corners[i], b = corners[(i + 1) % corners.Length];
            edge = MathF.Min(edge, Segment(p, a, b));
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < 0) inside = false;
        }
        return inside ? -edge : edge;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);
}
