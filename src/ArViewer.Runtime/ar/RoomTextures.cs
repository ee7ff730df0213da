namespace ArViewer.Runtime;

/// <summary>
/// The room's pictures, painted in code and sized to the surface (about 128 pixels a metre), so
/// no texture repeats. Deterministic; any thread.
/// </summary>
internal static class RoomTextures
{
    private const float PixelsPerMetre = 128f;

    public static Texture2D For(string hint, Color baseColor, float widthMetres, float depthMetres, int seed)
    {
        int w = Math.Clamp((int)(widthMetres * PixelsPerMetre), 16, 1024);
        int h = Math.Clamp((int)(depthMetres * PixelsPerMetre), 16, 1024);
        var rng = new Random(seed);
        var t = new Texture2D(w, h) { Name = "room " + hint };
        // Painted straight into the texture's bytes: a colour array beside them would double the room's peak.
        var px = t.GetRgbaBytes();
        switch (hint)
        {
            case "wood": Planks(px, w, h, baseColor, rng); break;
            case "tabletop": Grain(px, w, h, baseColor, rng); break;
            default: Paint(px, w, h, baseColor, rng, hint == "paint" ? 0.025f : 0.012f); break;
        }
        // Nothing reads a surface's pixels back: once drawn they live on the GPU only.
        t.Apply(makeNoLongerReadable: true);
        return t;
    }

    /// <summary>Planks along the texture's height, 0.16 m wide, with staggered butt joints and grain.</summary>
    private static void Planks(byte[] px, int w, int h, Color c, Random rng)
    {
        int plank = Math.Max(4, (int)(0.16f * PixelsPerMetre));
        int planks = w / plank + 1;
        var shade = Enumerable.Range(0, planks).Select(_ => 0.82f + (float)rng.NextDouble() * 0.3f).ToArray();
        var joint = Enumerable.Range(0, planks).Select(_ => rng.Next(h)).ToArray();
        var phase = Enumerable.Range(0, planks).Select(_ => (float)rng.NextDouble() * 10f).ToArray();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int p = x / plank;
                int inPlank = x % plank;
                bool seam = inPlank == 0 || Math.Abs(y - joint[p]) < 1;
                float grain = 0.93f + 0.07f * MathF.Sin((x * 0.9f + MathF.Sin(y * 0.05f + phase[p]) * 3f) * 0.7f);
                float k = seam ? 0.45f : shade[p] * grain;
                Put(px, y * w + x, c, k);
            }
    }

    private static void Grain(byte[] px, int w, int h, Color c, Random rng)
    {
        float phase = (float)rng.NextDouble() * 6f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float ring = MathF.Sin(y * 0.35f + MathF.Sin(x * 0.02f + phase) * 4f);
                bool edge = x < 2 || y < 2 || x >= w - 2 || y >= h - 2;
                Put(px, y * w + x, c, edge ? 0.7f : 0.9f + 0.1f * ring);
            }
    }

    private static void Paint(byte[] px, int w, int h, Color c, Random rng, float noise)
    {
        for (int i = 0; i < w * h; i++) Put(px, i, c, 1f - noise + (float)rng.NextDouble() * noise * 2);
    }

    private static void Put(byte[] rgba, int pixel, Color c, float k)
    {
        var p = new Color(c.R * k, c.G * k, c.B * k).ToColor32();
        int i = pixel * 4;
        rgba[i] = p.R;
        rgba[i + 1] = p.G;
        rgba[i + 2] = p.B;
        rgba[i + 3] = p.A;
    }
}
