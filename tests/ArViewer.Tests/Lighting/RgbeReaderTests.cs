/*
 * Checks RgbeReader from three sides: a picture sent through Write and Read must survive, a
 * hand-built run-length file must decode to known pixels, and damaged files must raise
 * HdrFormatException. The files are assembled in memory as bytes, so no test touches the disk.
 * Each refusal case pairs the text of a file with a fragment of the message it must produce.
 */
using System.Numerics;
using System.Text;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Lighting;

/// <summary>Radiance HDR pictures: read as written, run-length rows decoded, bad files refused with one line.</summary>
public class RgbeReaderTests
{
    [Fact]
    public void A_written_picture_reads_back_with_its_size_and_colours()
    {
        var picture = new HdrPicture(3, 2, [1, 0.5f, 0.25f, 0, 0, 0, 8, 8, 8, 0.125f, 0.25f, 0.5f, 100, 1, 0, 2, 2, 2]);

        var read = RgbeReader.Read(RgbeReader.Write(picture));

        Assert.Equal((3, 2), (read.Width, read.Height));
        // RGBE keeps one exponent per pixel, so channels lose precision: the allowed error is 1/64
        // of the value, and the 1e-6 gives a zero channel some room.
        for (int i = 0; i < picture.Rgb.Length; i++)
            Assert.True(MathF.Abs(read.Rgb[i] - picture.Rgb[i]) <= picture.Rgb[i] / 64 + 1e-6f, $"value {i}: {read.Rgb[i]} for {picture.Rgb[i]}");
    }

    [Fact]
    public void Run_length_rows_decode_run_by_run_and_channel_by_channel()
    {
        // An 8-pixel row: red as one run of 128, green a literal span, blue a run of 0, exponent a run of 129 (×1/128).
        var body = new List<byte> { 2, 2, 0, 8 };
        // A count byte above 128 means a run of count minus 128, here 136 for 8 pixels; a count up
        // to 128 precedes that many literal bytes.
        body.AddRange([128 + 8, 128]);
        body.AddRange([8, 0, 16, 32, 48, 64, 80, 96, 112]);
        body.AddRange([128 + 8, 0]);
        body.AddRange([128 + 8, 129]);
        var file = Encoding.ASCII.GetBytes("#?RADIANCE\n# made by hand\nFORMAT=32-bit_rle_rgbe\nEXPOSURE=1\n\n-Y 1 +X 8\n").Concat(body).ToArray();

        var read = RgbeReader.Read(file);

        for (int x = 0; x < 8; x++) Assert.Equal(new Vector3(1, x * 16 / 128f, 0), read[x, 0]);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "#?JPEG\n", "not a Radiance HDR picture" },
        { "#?RADIANCE\nFORMAT=32-bit_rle_xyze\n\n-Y 1 +X 1\n\0\0\0\0", "only RGBE pictures" },
        { "#?RADIANCE\n\n-Y 1 +X 1\n\0\0\0\0", "names no FORMAT" },
        { "#?RADIANCE\nFORMAT=32-bit_rle_rgbe\n\n+Y 1 +X 1\n\0\0\0\0", "only top-down pictures" },
        { "#?RADIANCE\nFORMAT=32-bit_rle_rgbe\n\n-Y 100000 +X 100000\n", "larger than" },
        { "#?RADIANCE\nFORMAT=32-bit_rle_rgbe\n\n-Y 2 +X 2\n\0\0\0\0", "ends at row 0" },
        { "#?RADIANCE\nFORMAT=32-bit_rle_rgbe\n\n-Y 1 +X 8\n\u0002\u0002\0\u0008\u00ff\u0001", "broken" },
        { "#?RADIANCE\nFORMAT=32-bit_rle_rgbe\n", "no end" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_are_refused_with_one_line_that_says_why(string text, string reason)
    {
        var e = Assert.Throws<HdrFormatException>(() => RgbeReader.Read(Encoding.Latin1.GetBytes(text)));
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
