/*
 * Decodes RGBE bytes into a linear float HdrPicture and encodes one back. Read checks the
 * signature, header and size line, then alternates ReadScanline, which fills one row of raw bytes,
 * with Decode, which turns each pixel into floats. A single cursor, passed by ref, runs through
 * the header lines and rows, so the calls must follow the order of the file. Bad input ends in
 * HdrFormatException. Write produces the flat form, which Read accepts.
 */
using System.Text;

namespace ArViewer.Runtime;

/// <summary>A Radiance picture that cannot be used; the message is one line for the user.</summary>
public sealed class HdrFormatException(string message) : Exception(message);

/// <summary>
/// Reads Radiance HDR pictures (RGBE, flat or run-length encoded scanlines, "-Y H +X W" layout),
/// refusing anything else, and anything larger than the caller allows, before it allocates the pixels.
/// Any thread; stateless.
/// </summary>
public static class RgbeReader
{
    /// <summary>Largest picture taken by default: a 4K × 2K equirectangular one (100 MB as floats).</summary>
    public const long DefaultMaxPixels = 4096L * 2048;

    /// <summary>
    /// Bytes left over after the last row are ignored; a file that ends early throws, so a partly
    /// filled picture is never returned.
    /// </summary>
    public static HdrPicture Read(ReadOnlySpan<byte> file, long maxPixels = DefaultMaxPixels)
    {
        int at = 0;
        string first = Line(file, ref at) ?? throw new HdrFormatException("not a Radiance HDR picture (no header)");
        if (first != "#?RADIANCE" && first != "#?RGBE") throw new HdrFormatException("not a Radiance HDR picture (it must start with #?RADIANCE)");
        bool rgbe = false;
        while (true)
        {
            string line = Line(file, ref at) ?? throw new HdrFormatException("the header has no end");
            // The blank line ends the header. Lines other than FORMAT= are passed over without
            // effect.
            if (line.Length == 0) break;
            if (line.StartsWith("FORMAT=", StringComparison.Ordinal))
            {
                if (line != "FORMAT=32-bit_rle_rgbe") throw new HdrFormatException($"only RGBE pictures are read, not {line[7..]}");
                rgbe = true;
            }
        }
        if (!rgbe) throw new HdrFormatException("the header names no FORMAT=32-bit_rle_rgbe");
        string size = Line(file, ref at) ?? throw new HdrFormatException("the picture has no size line");
        var parts = size.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4 || parts[0] != "-Y" || parts[2] != "+X"
            || !int.TryParse(parts[1], out int height) || !int.TryParse(parts[3], out int width) || width <= 0 || height <= 0)
            throw new HdrFormatException($"only top-down pictures (-Y H +X W) are read, not '{Trim(size)}'");
        // Widened to long, because the product of two parsed ints can overflow an int and slip
        // under the limit.
        if ((long)width * height > maxPixels) throw new HdrFormatException($"the picture is {width} x {height}, larger than {maxPixels} pixels");

        var rgb = new float[width * height * 3];
        // One row of interleaved R, G, B, E bytes, reused for each row; ReadScanline overwrites
        // all of it.
        var scan = new byte[width * 4];
        for (int y = 0; y < height; y++)
        {
            ReadScanline(file, ref at, scan, width, y);
            for (int x = 0; x < width; x++) Decode(scan, x, rgb, (y * width + x) * 3);
        }
        return new HdrPicture(width, height, rgb);
    }

    private static void ReadScanline(ReadOnlySpan<byte> file, ref int at, byte[] scan, int width, int y)
    {
        if (at + 4 > file.Length) throw new HdrFormatException($"the picture ends at row {y}");
        // The marker is 2, 2, then the width in 15 bits, hence the upper bound. A normalised flat
        // pixel that starts 2, 2 has a blue of at least 128, so the high bit tells them apart.
        // Without a marker these four bytes are the first pixel, so the cursor stays put.
        bool runLength = width >= 8 && width < 32768 && file[at] == 2 && file[at + 1] == 2 && (file[at + 2] & 0x80) == 0;
        if (!runLength)
        {
            // Flat (or old-style) pixels: four bytes each.
            if (at + width * 4 > file.Length) throw new HdrFormatException($"the picture ends at row {y}");
            file.Slice(at, width * 4).CopyTo(scan);
            at += width * 4;
            return;
        }
        // High byte first: 4, 0 means 1024.
        if (((file[at + 2] << 8) | file[at + 3]) != width) throw new HdrFormatException($"row {y} has the wrong length");
        at += 4;
        // Each of the four channels is coded on its own: runs (count > 128) and literal spans.
        for (int c = 0; c < 4; c++)
        {
            int x = 0;
            while (x < width)
            {
                if (at >= file.Length) throw new HdrFormatException($"the picture ends at row {y}");
                int count = file[at++];
                if (count > 128)
                {
                    // A count byte of 131 repeats the next byte 3 times. Checking against width -
                    // x keeps a run inside its row.
                    count -= 128;
                    if (count > width - x || at >= file.Length) throw new HdrFormatException($"row {y} is broken");
                    byte value = file[at++];
                    for (int k = 0; k < count; k++) scan[(x++) * 4 + c] = value;
                }
                else
                {
                    if (count == 0 || count > width - x || at + count > file.Length) throw new HdrFormatException($"row {y} is broken");
                    for (int k = 0; k < count; k++) scan[(x++) * 4 + c] = file[at++];
                }
            }
        }
    }

    private static void Decode(byte[] scan, int x, float[] rgb, int o)
    {
        int e = scan[x * 4 + 3];
        if (e == 0)
        {
            rgb[o] = rgb[o + 1] = rgb[o + 2] = 0;
            return;
        }
        // 136 is the exponent bias of 128 plus 8 for the byte mantissas. Bytes 128, 64, 0, 129
        // give f = 1/128, so the pixel is 1, 0.5, 0.
        float f = MathF.ScaleB(1f, e - 136);
        rgb[o] = scan[x * 4] * f;
        rgb[o + 1] = scan[x * 4 + 1] * f;
        rgb[o + 2] = scan[x * 4 + 2] * f;
    }

    // One header line (ASCII, at most 512 bytes); null at the end of the file.
    private static string? Line(ReadOnlySpan<byte> file, ref int at)
    {
        if (at >= file.Length) return null;
        int end = file[at..].IndexOf((byte)'\n');
        // The cursor moves only when a line is returned; a missing or too distant newline also
        // gives null, which Read reports as a broken header.
        if (end < 0 || end > 512) return null;
        string line = Encoding.ASCII.GetString(file.Slice(at, end)).TrimEnd('\r');
        at += end + 1;
        return line;
    }

    private static string Trim(string s) => s.Length > 40 ? s[..40] + "…" : s;

    /// <summary>Writes a flat (not run-length encoded) RGBE picture: for tests and generated environments.</summary>
    public static byte[] Write(HdrPicture picture)
    {
        var header = Encoding.ASCII.GetBytes($"#?RADIANCE\nFORMAT=32-bit_rle_rgbe\n\n-Y {picture.Height} +X {picture.Width}\n");
        var bytes = new byte[header.Length + picture.Width * picture.Height * 4];
        header.CopyTo(bytes, 0);
        int o = header.Length;
        for (int i = 0; i < picture.Width * picture.Height; i++, o += 4)
        {
            float r = picture.Rgb[i * 3], g = picture.Rgb[i * 3 + 1], b = picture.Rgb[i * 3 + 2];
            float m = MathF.Max(r, MathF.Max(g, b));
            // The four bytes stay zero, and Decode reads exponent 0 as black.
            if (m < 1e-32f) continue;
            // Chosen so the largest channel scales to about 128..255. For m = 1, e is 1 and scale
            // 128, which stores 128 with exponent byte 129; Decode gives back 1.
            int e = (int)MathF.Floor(MathF.Log2(m)) + 1;
            float scale = MathF.ScaleB(256f, -e);
            // The cast truncates; the cap catches a logarithm rounded down, which would give 256
            // and wrap to 0.
            bytes[o] = (byte)Math.Min(255, (int)(r * scale));
            bytes[o + 1] = (byte)Math.Min(255, (int)(g * scale));
            bytes[o + 2] = (byte)Math.Min(255, (int)(b * scale));
            bytes[o + 3] = (byte)(e + 128);
        }
        return bytes;
    }
}
