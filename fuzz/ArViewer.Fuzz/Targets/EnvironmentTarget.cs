using ArViewer.Runtime;

namespace ArViewer.Fuzz.Targets;

/// <summary>A Radiance environment picture, read as --environment reads it (with a smaller size limit, to keep runs fast).</summary>
internal static class EnvironmentTarget
{
    public static void Run(byte[] input)
    {
        try
        {
            var picture = RgbeReader.Read(input, maxPixels: 1 << 20);
            if (picture.Rgb.Length != picture.Width * picture.Height * 3) throw new InvalidOperationException("the pixels do not match the size");
        }
        catch (HdrFormatException e) when (!e.Message.Contains('\n')) { }
    }
}
