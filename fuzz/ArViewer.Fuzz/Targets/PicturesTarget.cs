using ArViewer.Runtime;

namespace ArViewer.Fuzz.Targets;

/// <summary>Any bytes as a picture: decoded within the default pixel limit, or refused with a reason.</summary>
internal static class PicturesTarget
{
    public static void Run(byte[] input)
    {
        var picture = ImageCodec.TryDecode(input, ImageCodec.DefaultMaxPixels, out string? problem);
        if (picture is { } p)
        {
            if (p.Rgba.Length != p.Width * p.Height * 4) throw new FuzzFinding("the pixels do not match the size");
        }
        else if (string.IsNullOrEmpty(problem)) throw new FuzzFinding("a refusal without a reason");
    }
}
