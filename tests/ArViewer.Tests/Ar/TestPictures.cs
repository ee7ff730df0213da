using ArViewer.Runtime;

namespace ArViewer.Tests.Ar;

/// <summary>Marker-like pictures with rich detail, drawn at any size, plus altered copies.</summary>
internal static class TestPictures
{
    /// <summary>A 12 × 12 grid of random colour blocks from <paramref name="seed"/>, drawn at <paramref name="size"/> pixels.</summary>
    public static Texture2D Blocks(int seed, int size = 128, float brightness = 1f, float offset = 0f)
    {
        var rng = new Random(seed);
        var cells = Enumerable.Range(0, 144).Select(_ => (R: rng.Next(256), G: rng.Next(256), B: rng.Next(256))).ToArray();
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = cells[y * 12 / size * 12 + x * 12 / size];
                px[y * size + x] = new Color32(Scale(c.R), Scale(c.G), Scale(c.B));
            }
        var t = new Texture2D(size, size) { Name = $"blocks {seed}" };
        t.SetPixels32(px);
        t.Apply();
        return t;

        byte Scale(int v) => (byte)Math.Clamp(v * brightness + offset, 0, 255);
    }

    /// <summary>A soft left-to-right grey gradient: contrast, but few features.</summary>
    public static Texture2D Gradient(int size = 128)
    {
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                byte g = (byte)(40 + 180 * x / (size - 1));
                px[y * size + x] = new Color32(g, g, g);
            }
        var t = new Texture2D(size, size) { Name = "gradient" };
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    public static Texture2D Flat(byte grey, int size = 64)
    {
        var t = new Texture2D(size, size);
        t.SetPixels32(Enumerable.Repeat(new Color32(grey, grey, grey), size * size).ToArray());
        t.Apply();
        return t;
    }
}
