using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// Six square pictures taken from one point, one along each axis with a 90° view, turned into an
/// equirectangular environment (<see cref="HdrPicture"/>'s orientation). A face is drawn by a
/// camera at the point looking along <see cref="Forward"/> with <see cref="Up"/> up (its right is
/// forward × up); its pixels are RGBA8 as the screen shows them (sRGB), bottom row first as GL
/// reads them back, and are decoded to linear light here. Any thread.
/// </summary>
public static class CubeCapture
{
    public const int FaceCount = 6;

    private static readonly Vector3[] Forwards = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
    private static readonly Vector3[] Ups = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitY];

    public static Vector3 Forward(int face) => Forwards[face];

    public static Vector3 Up(int face) => Ups[face];

    public static Vector3 Right(int face) => Vector3.Cross(Forwards[face], Ups[face]);

    private static readonly float[] Decode = MakeDecode();

    private static float[] MakeDecode()
    {
        var table = new float[256];
        for (int i = 0; i < 256; i++)
        {
            float c = i / 255f;
            table[i] = c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        }
        return table;
    }

    /// <summary>
    /// The environment <paramref name="width"/> × width/2 seen from the point: each texel's
    /// direction read bilinearly off the face it falls on. <paramref name="faces"/> holds the six
    /// faces one after another, <paramref name="size"/> pixels square each.
    /// </summary>
    public static HdrPicture ToEquirect(ReadOnlySpan<byte> faces, int size, int width)
    {
        if (faces.Length < FaceCount * size * size * 4) throw new ArgumentException("fewer pixels than six faces of that size", nameof(faces));
        int height = width / 2;
        var picture = new HdrPicture(width, height, new float[width * height * 3]);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                picture[x, y] = Sample(faces, size, HdrPicture.Direction((x + 0.5f) / width, (y + 0.5f) / height));
        return picture;
    }

    /// <summary>The linear colour the faces show along a direction.</summary>
    public static Vector3 Sample(ReadOnlySpan<byte> faces, int size, Vector3 d)
    {
        int face = 0;
        float best = float.NegativeInfinity;
        for (int f = 0; f < FaceCount; f++)
        {
            float along = Vector3.Dot(d, Forwards[f]);
            if (along > best) { best = along; face = f; }
        }
        float sx = Vector3.Dot(d, Right(face)) / best, sy = Vector3.Dot(d, Ups[face]) / best;
        // Pixel centres: column from the left, row from the bottom (GL's order).
        float px = Math.Clamp((sx + 1) * 0.5f * size - 0.5f, 0, size - 1), py = Math.Clamp((sy + 1) * 0.5f * size - 0.5f, 0, size - 1);
        int x0 = (int)px, y0 = (int)py, x1 = Math.Min(x0 + 1, size - 1), y1 = Math.Min(y0 + 1, size - 1);
        float tx = px - x0, ty = py - y0;
        var pixels = faces.Slice(face * size * size * 4, size * size * 4);
        var bottom = Vector3.Lerp(Texel(pixels, size, x0, y0), Texel(pixels, size, x1, y0), tx);
        var top = Vector3.Lerp(Texel(pixels, size, x0, y1), Texel(pixels, size, x1, y1), tx);
        return Vector3.Lerp(bottom, top, ty);
    }

    private static Vector3 Texel(ReadOnlySpan<byte> pixels, int size, int x, int y)
    {
        int i = (y * size + x) * 4;
        return new Vector3(Decode[pixels[i]], Decode[pixels[i + 1]], Decode[pixels[i + 2]]);
    }
}
