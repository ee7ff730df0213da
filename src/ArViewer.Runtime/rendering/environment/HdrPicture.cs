using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// A linear RGB picture in floats, top row first, read as an equirectangular environment: its
/// centre column looks down −Z, u = 0.75 is +X, u = 0.25 is −X, the top row is +Y. Any thread.
/// </summary>
public sealed class HdrPicture
{
    public HdrPicture(int width, int height, float[] rgb)
    {
        if (width <= 0 || height <= 0 || rgb.Length != width * height * 3) throw new ArgumentException("the pixels do not match the size");
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Three floats per pixel.</summary>
    public float[] Rgb { get; }

    public Vector3 this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 3;
            return new Vector3(Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }
        set
        {
            int i = (y * Width + x) * 3;
            Rgb[i] = value.X;
            Rgb[i + 1] = value.Y;
            Rgb[i + 2] = value.Z;
        }
    }

    /// <summary>A picture of one colour everywhere.</summary>
    public static HdrPicture Uniform(int width, int height, Vector3 color)
    {
        var p = new HdrPicture(width, height, new float[width * height * 3]);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) p[x, y] = color;
        return p;
    }

    /// <summary>The unit direction a picture coordinate looks along (u, v in 0..1, v down).</summary>
    public static Vector3 Direction(float u, float v)
    {
        float phi = (u - 0.5f) * 2 * MathF.PI, theta = v * MathF.PI;
        float s = MathF.Sin(theta);
        return new Vector3(s * MathF.Sin(phi), MathF.Cos(theta), -s * MathF.Cos(phi));
    }

    /// <summary>The picture coordinate a direction falls on (u, v in 0..1).</summary>
    public static Vector2 Coordinate(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        float u = 0.5f + MathF.Atan2(d.X, -d.Z) / (2 * MathF.PI);
        float v = MathF.Acos(Math.Clamp(d.Y, -1, 1)) / MathF.PI;
        return new Vector2(u, v);
    }

    /// <summary>Bilinear look-up; u wraps around, v stops at the poles.</summary>
    public Vector3 Sample(float u, float v)
    {
        float fx = u * Width - 0.5f, fy = Math.Clamp(v * Height - 0.5f, 0, Height - 1);
        int x0 = (int)MathF.Floor(fx), y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        int y1 = Math.Min(y0 + 1, Height - 1);
        x0 = ((x0 % Width) + Width) % Width;
        int x1 = (x0 + 1) % Width;
        var top = Vector3.Lerp(this[x0, y0], this[x1, y0], tx);
        var bottom = Vector3.Lerp(this[x0, y1], this[x1, y1], tx);
        return Vector3.Lerp(top, bottom, ty);
    }

    /// <summary>Half the size in each direction (a pixel at least), each pixel the mean of its 2 × 2 block.</summary>
    public HdrPicture Half()
    {
        int w = Math.Max(1, Width / 2), h = Math.Max(1, Height / 2);
        var half = new HdrPicture(w, h, new float[w * h * 3]);
        for (int y = 0; y < h; y++)
        {
            int y0 = Math.Min(2 * y, Height - 1), y1 = Math.Min(2 * y + 1, Height - 1);
            for (int x = 0; x < w; x++)
            {
                int x0 = Math.Min(2 * x, Width - 1), x1 = Math.Min(2 * x + 1, Width - 1);
                half[x, y] = (this[x0, y0] + this[x1, y0] + this[x0, y1] + this[x1, y1]) * 0.25f;
            }
        }
        return half;
    }
}
