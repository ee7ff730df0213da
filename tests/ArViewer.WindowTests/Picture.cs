/*
 * Decodes a screenshot file into RGBA bytes held in memory, from which tests read single pixels or
 * rectangles and compare colours within a tolerance.
 */
using ArViewer.Runtime;

namespace ArViewer.WindowTests;

/// <summary>A decoded screenshot and the few measurements the tests make on it (rows top first).</summary>
internal sealed class Picture
{
    private readonly byte[] _rgba;

    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static Picture Load(string path)
    {
        var decoded = ImageCodec.TryDecode(File.ReadAllBytes(path)) ?? throw new InvalidDataException($"{path} is not a picture");
        return new Picture(decoded.Width, decoded.Height, decoded.Rgba);
    }

    public Color32 this[int x, int y]
    {
        get
        {
            // Four bytes a pixel, row after row: at width 540, pixel (10, 2) starts at (2 * 540 +
            // 10) * 4 = 4360. Keep x below Width, or the index runs into the next row.
            int p = (y * Width + x) * 4;
            return new Color32(_rgba[p], _rgba[p + 1], _rgba[p + 2]);
        }
    }

    /// <summary>The pixels of a rectangle given with a top-left origin, clipped to the picture.</summary>
    public IEnumerable<Color32> Pixels(Rect topLeft)
    {
        // Casts drop fractions and the far edges are exclusive: X 10.6 with Width 5 covers columns
        // 10 to 14. A rectangle wholly outside yields nothing.
        int x0 = Math.Max(0, (int)topLeft.X), y0 = Math.Max(0, (int)topLeft.Y);
        int x1 = Math.Min(Width, (int)(topLeft.X + topLeft.Width)), y1 = Math.Min(Height, (int)(topLeft.Y + topLeft.Height));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                yield return this[x, y];
    }

    public IEnumerable<Color32> All => Pixels(new Rect(0, 0, Width, Height));

    /// <summary>
    /// The largest single channel difference, alpha ignored: (188, 188, 188) against (190, 185,
    /// 188) gives 3.
    /// </summary>
    public static int Distance(Color32 a, Color32 b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    public static Color32 Bytes(Color c) => c.ToColor32() with { A = 255 };
}
