namespace ArViewer.Runtime;

/// <summary>
/// The barcode reader's pictures: 8-bit grey, row after row, written into arrays the caller
/// keeps (they may be longer than the picture). A median against impulse noise, an unsharp
/// mask against blur, an enlargement for tiny modules and a quarter turn. Any thread.
/// </summary>
internal static class LumaFilters
{
    /// <summary>The grey of RGBA pixels, with ZXing's own weights (a see-through pixel counts as white).</summary>
    public static void FromRgba(byte[] rgba, int width, int height, byte[] into)
    {
        int n = width * height;
        for (int i = 0, p = 0; i < n; i++, p += 4)
        {
            int luma = (rgba[p] * 19562 + rgba[p + 1] * 38550 + rgba[p + 2] * 7424) >> 16;
            int alpha = rgba[p + 3];
            into[i] = (byte)(alpha == 255 ? luma : ((luma * alpha) >> 8) + (255 * (255 - alpha) >> 8));
        }
    }

    /// <summary>The median of each 3 × 3 neighbourhood: lone black and white pixels vanish, edges stay sharp.</summary>
    public static void Median3(byte[] luma, int width, int height, byte[] into)
    {
        Array.Copy(luma, into, width * height);
        // Each column's three values sorted once serve the three pixels beside it: the median of
        // nine is the middle of (largest low, middle of the middles, smallest high).
        var lo = new int[width];
        var mid = new int[width];
        var hi = new int[width];
        for (int y = 1; y < height - 1; y++)
        {
            int up = (y - 1) * width, here = y * width, down = (y + 1) * width;
            for (int x = 0; x < width; x++)
            {
                int a = luma[up + x], b = luma[here + x], c = luma[down + x];
                int min = Min(a, b), max = Max(a, b);
                lo[x] = Min(min, c);
                hi[x] = Max(max, c);
                mid[x] = Max(min, Min(max, c));
            }
            for (int x = 1; x < width - 1; x++)
            {
                int maxLo = Max(lo[x - 1], Max(lo[x], lo[x + 1]));
                int minHi = Min(hi[x - 1], Min(hi[x], hi[x + 1]));
                into[here + x] = (byte)Middle(maxLo, Middle(mid[x - 1], mid[x], mid[x + 1]), minHi);
            }
        }
    }

    /// <summary>
    /// Each pixel pushed away from the mean of the square of side 2·<paramref name="radius"/>+1
    /// around it by <paramref name="amount"/> times the difference: soft module edges become steep again.
    /// </summary>
    public static void Unsharp(byte[] luma, int width, int height, int radius, float amount, uint[] sums, byte[] into)
    {
        Integral(luma, width, height, sums);
        Array.Copy(luma, into, width * height);
        int stride = width + 1;
        float perArea = 1f / ((2 * radius + 1) * (2 * radius + 1));
        for (int y = radius; y < height - radius; y++)
        {
            int top = (y - radius) * stride, bottom = (y + radius + 1) * stride;
            for (int x = radius; x < width - radius; x++)
            {
                int left = x - radius, right = x + radius + 1;
                uint sum = sums[bottom + right] - sums[bottom + left] - sums[top + right] + sums[top + left];
                float v = luma[y * width + x];
                into[y * width + x] = (byte)Max(0, Min(255, (int)(v + amount * (v - sum * perArea))));
            }
        }
    }

    /// <summary>
    /// Sums of every rectangle from the top-left corner: (width + 1) × (height + 1), zero first
    /// row and column. They wrap on huge pictures, but the sum of any window, taken as a
    /// difference, is still exact.
    /// </summary>
    public static void Integral(byte[] luma, int width, int height, uint[] sums)
    {
        int stride = width + 1;
        Array.Clear(sums, 0, stride);
        for (int y = 0; y < height; y++)
        {
            uint row = 0;
            int src = y * width, above = y * stride, here = (y + 1) * stride;
            sums[here] = 0;
            for (int x = 0; x < width; x++)
            {
                row += luma[src + x];
                sums[here + x + 1] = sums[above + x + 1] + row;
            }
        }
    }

    /// <summary>
    /// The size of <see cref="Enlarge"/>'s picture: small pictures are enlarged whole, large ones
    /// only around the middle (where a code is held), to keep the cost flat.
    /// </summary>
    public static (int Width, int Height, int Count) EnlargedSize(int width, int height)
    {
        var (cw, ch) = EnlargedPart(width, height);
        return (cw * 2, ch * 2, cw * 2 * ch * 2);
    }

    /// <summary>That part at twice its size, each pixel repeated: blurring the enlargement would lose one-pixel modules again.</summary>
    public static void Enlarge(byte[] luma, int width, int height, byte[] into)
    {
        var (cw, ch) = EnlargedPart(width, height);
        int left = (width - cw) / 2, top = (height - ch) / 2, bw = cw * 2;
        for (int y = 0; y < ch; y++)
        {
            int src = (top + y) * width + left, row = y * 2 * bw;
            for (int x = 0; x < cw; x++)
            {
                byte v = luma[src + x];
                into[row + 2 * x] = v;
                into[row + 2 * x + 1] = v;
            }
            Array.Copy(into, row, into, row + bw, bw);
        }
    }

    /// <summary>The picture turned a quarter anticlockwise (height × width): another grid of scan lines over a slanted code.</summary>
    public static void Turn(byte[] luma, int width, int height, byte[] into)
    {
        for (int y = 0; y < height; y++)
        {
            int src = y * width;
            for (int x = 0; x < width; x++) into[(width - 1 - x) * height + y] = luma[src + x];
        }
    }

    private static (int Width, int Height) EnlargedPart(int width, int height) =>
        (long)width * height <= 640 * 480 ? (width, height) : (width * 2 / 3, height * 2 / 3);

    private static int Middle(int a, int b, int c) => Max(Min(a, b), Min(Max(a, b), c));

    // Without branches: on a noisy picture the comparisons are a coin toss, and mispredicted
    // jumps made the median several times slower.
    private static int Min(int a, int b)
    {
        int d = a - b;
        return b + (d & (d >> 31));
    }

    private static int Max(int a, int b)
    {
        int d = a - b;
        return a - (d & (d >> 31));
    }
}
