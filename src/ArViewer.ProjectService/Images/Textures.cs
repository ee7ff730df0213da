/*
 * Paints small pictures on a Canvas and returns them as PNG bytes. Fabric, Wood and Leaf compute
 * each pixel from its coordinates and the given or fixed colours. Landscape and Earth place shapes
 * with an Rng, the first from the caller's seed, the second from a constant, so Earth gives the
 * same picture on each call.
 */
namespace ArViewer.ProjectService.Images;

/// <summary>Small generated textures for the demo models (PNG bytes).</summary>
internal static class Textures
{
    public static byte[] Fabric(Rgba color)
    {
        var c = new Canvas(64, 64, color);
        // Checks of 2×2 pixels alternate between brightness 1.0 and 0.82, and pixels with odd x ^
        // y lose another 0.05: (1, 0) gets 0.95 and (2, 0) gets 0.82.
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
                c.Set(x, y, color.Scale(((x / 2 + y / 2) % 2 == 0 ? 1.0 : 0.82) - ((x ^ y) & 1) * 0.05));
        return c.ToPng();
    }

    public static byte[] Wood(Rgba light, Rgba dark)
    {
        var c = new Canvas(128, 128, light);
        for (var y = 0; y < 128; y++)
            for (var x = 0; x < 128; x++)
            {
                var ring = Math.Sin(x * 0.35 + Math.Sin(y * 0.07) * 3.0 + Math.Sin(y * 0.23 + x * 0.05));
                // Maps ring from -1..1 to 0..0.7, so the darkest grain still keeps 30% of the
                // light colour.
                c.Set(x, y, Rgba.Mix(light, dark, (ring + 1) * 0.5 * 0.7));
            }
        return c.ToPng();
    }

    public static byte[] Landscape(ulong seed)
    {
        var rng = new Rng(seed);
        var c = new Canvas(128, 128, Rgba.White);
        // The sky blend reaches its end colour at row 80; the first hill layer starts no lower
        // than row 74 and covers the rows beyond.
        for (var y = 0; y < 128; y++)
            c.FillRect(0, y, 128, 1, Rgba.Mix(Rgba.Hex(0x4A90E2), Rgba.Hex(0xFAD7A0), y / 80.0));
        c.FillCircle(rng.Between(20, 108), rng.Between(15, 40), 12, Rgba.Hex(0xFFE066));
        for (var layer = 0; layer < 3; layer++)
        {
            var color = Rgba.Mix(Rgba.Hex(0x2D6A4F), Rgba.Hex(0x95D5B2), layer / 3.0);
            double phase = rng.Unit() * 6, height = 60 + layer * 18;
            for (var x = 0; x < 128; x++)
            {
                // The two sines move the ridge by at most 14 rows, so top stays within 46 to 110
                // and the column height is positive. Later layers start lower and cover the
                // earlier ones.
                var top = (int)(height + Math.Sin(x * 0.05 + phase) * 10 + Math.Sin(x * 0.13 + phase) * 4);
                c.FillRect(x, top, 1, 128 - top, color);
            }
        }
        return c.ToPng();
    }

    public static byte[] Earth()
    {
        var rng = new Rng(0xEA27);
        var c = new Canvas(256, 128, Rgba.Hex(0x1D4E89));
        for (var i = 0; i < 60; i++)
        {
            double x = rng.Between(0, 256), y = rng.Between(22, 106);
            var land = rng.Below(3) == 0 ? Rgba.Hex(0xC2A15B) : Rgba.Hex(0x3B8B3B);
            for (var j = 0; j < 6; j++)
                c.FillCircle(x + rng.Between(-14, 14), y + rng.Between(-8, 8), rng.Between(4, 12), land);
        }
        // The caps come last because land can reach under them: 22 - 8 - 11 puts a circle's top at
        // row 3.
        c.FillRect(0, 0, 256, 10, Rgba.White);
        c.FillRect(0, 118, 256, 10, Rgba.White);
        return c.ToPng();
    }

    public static byte[] Leaf()
    {
        var green = Rgba.Hex(0x3C9D4E);
        var c = new Canvas(64, 64, green);
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                // A midrib at x 31 to 33, plus slanted veins every 12 rows: one passes (32, 8) and
                // (42, 16). The outer Abs matters because % keeps the sign, and a negative
                // remainder would always pass the < 1.2 test.
                var vein = Math.Abs(x - 32) < 2 || Math.Abs((y - 8) - Math.Abs(x - 32) * 0.8) % 12 < 1.2;
                c.Set(x, y, vein ? Rgba.Hex(0xA8D5A2) : green.Scale(0.85 + 0.15 * Math.Sin(x * 0.3 + y * 0.2)));
            }
        return c.ToPng();
    }
}
