/*
 * Holds a picture as one row-major byte array, four bytes per pixel, and draws simple shapes and
 * text into it. Each drawing method ends in Set, which drops pixels outside the picture, so shapes
 * may hang over the edges. A later pixel replaces the earlier one, alpha included, without
 * blending, so the order of calls decides what stays visible. ToPng encodes the current state.
 */
using StbImageWriteSharp;

namespace ArViewer.ProjectService.Images;

/// <summary>An RGBA picture (top row first) with the few drawing operations the generated pictures need.</summary>
internal sealed class Canvas
{
    private readonly byte[] pixels;

    public Canvas(int width, int height, Rgba fill)
    {
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
        FillRect(0, 0, width, height, fill);
    }

    public int Width { get; }
    public int Height { get; }

    public void Set(int x, int y, Rgba c)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison covers both
        // ends: -1 becomes 4294967295, which is not below Width.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        var i = (y * Width + x) * 4;
        pixels[i] = c.R;
        pixels[i + 1] = c.G;
        pixels[i + 2] = c.B;
        pixels[i + 3] = c.A;
    }

    public Rgba Get(int x, int y)
    {
        // Unlike Set, this does no range test of its own: callers pass 0 ≤ x < Width and 0 ≤ y <
        // Height.
        var i = (y * Width + x) * 4;
        return new Rgba(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void FillRect(int x, int y, int w, int h, Rgba c)
    {
        // The loop bounds are clipped to the picture, and a zero or negative w or h draws nothing.
        for (var yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
            for (var xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
                Set(xx, yy, c);
    }

    public void FrameRect(int x, int y, int w, int h, int thickness, Rgba c)
    {
        FillRect(x, y, w, thickness, c);
        // The strips lie inside the rectangle: with y 0, h 512 and thickness 28 this one starts at
        // row 484.
        FillRect(x, y + h - thickness, w, thickness, c);
        FillRect(x, y, thickness, h, c);
        FillRect(x + w - thickness, y, thickness, h, c);
    }

    public void FillCircle(double cx, double cy, double r, Rgba c)
    {
        // A pixel is covered when its centre, at +0.5, lies within r of the circle's centre. The
        // box is rounded outward so that no covered pixel is missed.
        for (var y = (int)Math.Floor(cy - r); y <= (int)Math.Ceiling(cy + r); y++)
            for (var x = (int)Math.Floor(cx - r); x <= (int)Math.Ceiling(cx + r); x++)
                if ((x + 0.5 - cx) * (x + 0.5 - cx) + (y + 0.5 - cy) * (y + 0.5 - cy) <= r * r)
                    Set(x, y, c);
    }

    public void FillTriangle(double ax, double ay, double bx, double by, double cx, double cy, Rgba c)
    {
        var minX = (int)Math.Floor(Math.Min(ax, Math.Min(bx, cx)));
        var maxX = (int)Math.Ceiling(Math.Max(ax, Math.Max(bx, cx)));
        var minY = (int)Math.Floor(Math.Min(ay, Math.Min(by, cy)));
        var maxY = (int)Math.Ceiling(Math.Max(ay, Math.Max(by, cy)));
        for (var y = minY; y <= maxY; y++)
            for (var x = minX; x <= maxX; x++)
            {
                double px = x + 0.5, py = y + 0.5;
                // Each d is a cross product whose sign tells on which side of one edge the pixel
                // centre lies. Inside, no two signs differ; accepting either sign lets the corners
                // come in clockwise or anticlockwise order, and a zero, on an edge, counts as
                // inside.
                var d1 = (px - bx) * (ay - by) - (ax - bx) * (py - by);
                var d2 = (px - cx) * (by - cy) - (bx - cx) * (py - cy);
                var d3 = (px - ax) * (cy - ay) - (cx - ax) * (py - ay);
                var neg = d1 < 0 || d2 < 0 || d3 < 0;
                var pos = d1 > 0 || d2 > 0 || d3 > 0;
                if (!(neg && pos))
                    Set(x, y, c);
            }
    }

    /// <summary>Text in the built-in 5×7 font, each font pixel drawn as a scale×scale block.</summary>
    public void DrawText(string text, int x, int y, int scale, Rgba c)
    {
        foreach (var ch in text)
        {
            var rows = TinyFont.Glyph(ch);
            for (var row = 0; row < rows.Length; row++)
                for (var col = 0; col < 5; col++)
                    if (rows[row][col] == '#')
                        FillRect(x + col * scale, y + row * scale, scale, scale, c);
            x += TinyFont.Advance * scale;
        }
    }

    public static int TextWidth(string text, int scale) => text.Length * TinyFont.Advance * scale - scale;

    public byte[] ToPng()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
