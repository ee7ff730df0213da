/*
 * Paints a square marker picture and returns it as PNG bytes. Paint works back to front on one
 * Canvas: paper, random shapes, border and title band, bar strip, QR code and corner block, so
 * later steps cover earlier ones. One Rng, started from the seed, supplies the random choices in
 * sequence. Adding, removing or reordering a draw therefore changes what an existing seed paints
 * from there on.
 */
using QRCoder;

namespace ArViewer.ProjectService.Images;

/// <summary>
/// Paints a project's marker picture: thick border, title band, seeded shapes, a bar strip and a QR block.
/// Pictures are told apart later by their content, so every seed gives a busy, clearly different picture.
/// </summary>
internal static class MarkerPainter
{
    public const int Size = 512;
    private const int Border = 28;
    private const int Band = 76;

    private static readonly Rgba[] Palette =
    [
        Rgba.Hex(0xD7263D), Rgba.Hex(0xF46036), Rgba.Hex(0x2E294E), Rgba.Hex(0x1B998B), Rgba.Hex(0xC5D86D),
        Rgba.Hex(0x3A86FF), Rgba.Hex(0xFFBE0B), Rgba.Hex(0x8338EC), Rgba.Hex(0x06D6A0), Rgba.Hex(0x111111),
    ];

    public static byte[] Paint(string title, string qrText, ulong seed)
    {
        var rng = new Rng(seed);
        var paper = Rgba.Mix(Rgba.White, Palette[rng.Below(Palette.Length)], 0.08);
        var canvas = new Canvas(Size, Size, paper);
        // Leaves out the last palette entry, 0x111111, because the accent must stand out from the
        // black border and the black corner block.
        var accent = Palette[rng.Below(Palette.Length - 1)];
        const int top = Border + Band + 8, bottom = Size - Border - 8;
        for (var i = 0; i < 46; i++)
            DrawShape(canvas, rng, top, bottom);
        // Border and band go over the shapes so the outline stays clean.
        canvas.FrameRect(0, 0, Size, Size, Border, Rgba.Black);
        canvas.FillRect(Border, Border, Size - 2 * Border, Band, accent);
        var text = title.ToUpperInvariant();
        // Picks the largest whole scale at which the text fits in 512 - 56 - 24 = 432 pixels, held
        // between 2 and 7. Scale 7 makes letters 49 pixels high in the 76-pixel band. Max(1, …)
        // avoids dividing by zero for an empty title.
        var scale = Math.Clamp((Size - 2 * Border - 24) / Math.Max(1, text.Length * TinyFont.Advance), 2, 7);
        canvas.DrawText(text, (Size - Canvas.TextWidth(text, scale)) / 2, Border + (Band - 7 * scale) / 2, scale, Rgba.White);

        DrawBarStrip(canvas, rng, bottom - 26);
        // Here bottom is 476, so the QR square covers rows 292 to 441 and stays 8 pixels clear of
        // the bar strip, which starts at row 450.
        DrawQr(canvas, qrText, Size - Border - 8 - 150, bottom - 34 - 150, 150);
        canvas.FillRect(Border + 8, bottom - 34 - 64, 64, 64, Rgba.Black);
        canvas.FillRect(Border + 24, bottom - 34 - 48, 32, 32, accent);
        return canvas.ToPng();
    }

    private static void DrawShape(Canvas canvas, Rng rng, int top, int bottom)
    {
        var color = Palette[rng.Below(Palette.Length)];
        double x = rng.Between(Border, Size - Border), y = rng.Between(top, bottom - 40);
        var r = rng.Between(8, 46);
        switch (rng.Below(4))
        {
            case 0:
                canvas.FillCircle(x, y, r, color);
                break;
            case 1:
                canvas.FillRect((int)x - r, (int)y - r / 2, 2 * r, r, color);
                break;
            case 2:
                // Unit is below 1, so the right corner falls between x and x + r. This case takes
                // one more number from rng than the others, which shifts the draws for the shapes
                // that follow.
                canvas.FillTriangle(x, y - r, x - r, y + r, x + r * rng.Unit(), y + r, color);
                break;
            default:
                canvas.FillCircle(x, y, r, color);
                canvas.FillCircle(x, y, r * 0.55, Rgba.White);
                canvas.FillCircle(x, y, r * 0.25, color);
                break;
        }
    }

    private static void DrawBarStrip(Canvas canvas, Rng rng, int y)
    {
        // Each step is 2 to 8 pixels wide and is painted or left as a gap with equal chance. The
        // last bar starts at 475 at most and so ends by 482, short of the border at 484.
        for (var x = Border + 8; x < Size - Border - 8;)
        {
            var w = rng.Between(2, 9);
            if (rng.Below(2) == 0)
                canvas.FillRect(x, y, w, 26, Rgba.Black);
            x += w;
        }
    }

    private static void DrawQr(Canvas canvas, string text, int x, int y, int size)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M, forceUtf8: true);
        var matrix = data.ModuleMatrix;
        var n = matrix.Count;
        // Whole pixels keep the modules equal in size, and the remainder is split into a margin:
        // 37 modules give 150 / 37 = 4 pixels each and an offset of (150 - 148) / 2 = 1.
        var module = size / n;
        canvas.FillRect(x, y, size, size, Rgba.White);
        var offset = (size - module * n) / 2;
        for (var row = 0; row < n; row++)
            for (var col = 0; col < n; col++)
                if (matrix[row][col])
                    canvas.FillRect(x + offset + col * module, y + offset + row * module, module, module, Rgba.Black);
    }
}
