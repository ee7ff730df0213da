using System.Runtime.InteropServices;

namespace ArViewer.Desktop;

/// <summary>
/// The smaller levels of a texture's mip chain, made from its RGBA pixels by averaging 2 × 2
/// blocks (any thread: textures that go up in slices have them made on a worker), and the GL
/// call that sends a band of one level, which rlgl has only for level 0.
/// </summary>
internal static partial class MipChain
{
    /// <summary>Levels of a full chain down to 1 × 1, the top level included.</summary>
    public static int LevelCount(int width, int height) => 32 - int.LeadingZeroCount(Math.Max(width, height));

    public static (int Width, int Height) SizeOf(int level, int width, int height) =>
        (Math.Max(1, width >> level), Math.Max(1, height >> level));

    /// <summary>Levels 1 and below, each RGBA, top row first.</summary>
    public static byte[][] Below(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int levels = LevelCount(width, height);
        var result = new byte[levels - 1][];
        ReadOnlySpan<byte> source = rgba;
        int w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            var (nw, nh) = SizeOf(level, width, height);
            var next = new byte[nw * nh * 4];
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = (y0 * w + x0) * 4, b = (y0 * w + x1) * 4, c = (y1 * w + x0) * 4, d = (y1 * w + x1) * 4, o = (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++) next[o + k] = (byte)((source[a + k] + source[b + k] + source[c + k] + source[d + k] + 2) >> 2);
                }
            }
            result[level - 1] = next;
            source = next;
            (w, h) = (nw, nh);
        }
        return result;
    }

    private const int Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401;

    /// <summary>Sends rows [<paramref name="y"/>, y + rows) of one level to texture <paramref name="id"/>; false when GL cannot be reached.</summary>
    public static unsafe bool SendBand(uint id, int level, int y, int width, int rows, byte* pixels)
    {
        try
        {
            BindTexture(Texture2D, id);
            TexSubImage2D(Texture2D, level, 0, y, width, rows, Rgba, UnsignedByte, pixels);
            BindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void BindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexSubImage2D")]
    private static unsafe partial void TexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, void* pixels);
}
