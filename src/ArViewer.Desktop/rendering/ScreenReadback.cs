using System.Runtime.InteropServices;

namespace ArViewer.Desktop;

/// <summary>The window's pixels straight into a caller's buffer: RGBA, turned top row first in place.</summary>
internal static unsafe partial class ScreenReadback
{
    private const int Rgba = 0x1908, UnsignedByte = 0x1401;

    public static void ReadTopRowFirst(byte* rgba, int width, int height)
    {
        ReadPixels(0, 0, width, height, Rgba, UnsignedByte, rgba);
        int stride = width * 4;
        Span<byte> row = stride <= 16384 ? stackalloc byte[stride] : new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = new Span<byte>(rgba + top * stride, stride);
            var b = new Span<byte>(rgba + bottom * stride, stride);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
        // The window has no alpha to speak of: the picture is opaque, as a screenshot is.
        for (int i = 3; i < stride * height; i += 4) rgba[i] = 255;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static partial void ReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);
}
