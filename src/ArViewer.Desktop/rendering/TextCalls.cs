using System.Numerics;
using System.Text;
using R = Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace ArViewer.Desktop;

/// <summary>
/// Raylib's text measuring and drawing fed from one reused UTF-8 buffer, so the overlay's text
/// costs no garbage frame after frame. Main thread.
/// </summary>
internal static unsafe class TextCalls
{
    private static byte[] _utf8 = new byte[256];

    public static Vector2 Measure(RL.Font font, string text, float size, float spacing)
    {
        fixed (byte* p = Terminated(text)) return R.MeasureTextEx(font, (sbyte*)p, size, spacing);
    }

    public static void Draw(RL.Font font, string text, Vector2 position, float size, float spacing, RL.Color tint)
    {
        fixed (byte* p = Terminated(text)) R.DrawTextEx(font, (sbyte*)p, position, size, spacing, tint);
    }

    // The text as UTF-8 with its terminating zero, in the shared buffer (grown as needed).
    private static byte[] Terminated(string text)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < most) _utf8 = new byte[Math.Max(most, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }
}
