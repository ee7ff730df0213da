namespace ArViewer.Runtime;

/// <summary>The picture shown where a video cannot play: mid grey with darker diagonal stripes. Any thread.</summary>
public static class VideoPlaceholder
{
    public static byte[] Draw(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        int stripe = Math.Max(4, Math.Min(width, height) / 8);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                byte v = (x + y) / stripe % 2 == 0 ? (byte)128 : (byte)96;
                int p = (y * width + x) * 4;
                rgba[p] = rgba[p + 1] = rgba[p + 2] = v;
                rgba[p + 3] = 255;
            }
        return rgba;
    }
}
