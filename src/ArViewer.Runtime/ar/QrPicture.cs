using QRCoder;

namespace ArViewer.Runtime;

/// <summary>The picture of a QR code for a poster: dark modules on white, with the quiet zone. Any thread.</summary>
public static class QrPicture
{
    public static Texture2D Make(string text, int pixelsPerModule = 8)
    {
        using var generator = new QRCodeGenerator();
        // UTF-8 always, so accented texts read back as they were written.
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M, forceUtf8: true);
        var modules = data.ModuleMatrix;
        int n = modules.Count, size = n * pixelsPerModule;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                byte v = modules[y / pixelsPerModule][x / pixelsPerModule] ? (byte)16 : (byte)250;
                int p = (y * size + x) * 4;
                rgba[p] = v; rgba[p + 1] = v; rgba[p + 2] = v; rgba[p + 3] = 255;
            }
        return new Texture2D(size, size, rgba) { Name = "QR " + text };
    }
}
