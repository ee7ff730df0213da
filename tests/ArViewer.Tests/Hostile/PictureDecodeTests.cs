/*
 * Puts valid, damaged and hostile picture bytes through ImageCodec, checking that bad input ends
 * in a stated reason, that memory stays in proportion to the picture, and that good input gives
 * exact pixels. All but the last test go through Decode, which runs the codec under a time limit
 * and returns the picture, the problem and the bytes allocated. The last test sends a damaged file
 * through WebRequest and the main loop, to show that the same refusal reaches a caller as an error
 * result.
 */
using ArViewer.Runtime;
using ArViewer.Tests.Net;
using Xunit;

namespace ArViewer.Tests.Hostile;

public sealed class PictureDecodeTests
{
    /// <summary>Decodes on this thread, failing instead of hanging the run; returns what it allocated.</summary>
    private static (ImageCodec.Decoded? Picture, string? Problem, long Allocated) Decode(byte[] bytes, long maxPixels = ImageCodec.DefaultMaxPixels)
    {
        // The decoder gets a pool thread so that the wait below can give up on it. If it throws,
        // Wait rethrows, so an exception fails the test too and is not taken for a refusal.
        var work = Task.Run(() =>
        {
            // The counter belongs to the current thread, so both readings must stay in this
            // delegate, around the call. Tests running in parallel on other threads do not disturb
            // the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var picture = ImageCodec.TryDecode(bytes, maxPixels, out string? problem);
            return (picture, problem, GC.GetAllocatedBytesForCurrentThread() - before);
        });
        Assert.True(work.Wait(TimeSpan.FromSeconds(30)), "the decoder did not return");
        return work.Result;
    }

    [Theory]
    [InlineData("jpeg-exif-length-overrun.jpg", "cut short")] // an APP1 segment longer than the file: the old decoder never returned
    [InlineData("png-declares-10-gigapixels.png", "100000 × 100000 is larger than")]
    public void Hostile_pictures_are_refused_with_a_reason(string name, string reason)
    {
        var (picture, problem, _) = Decode(Fixtures.Bytes("pictures", name));

        Assert.Null(picture);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_chunk_that_declares_700_MB_allocates_nothing_of_the_kind()
    {
        // 204 bytes whose first IDAT chunk claims 0x2AAAAAAA bytes: the old decoder allocated 1.4 GB for it.
        var (picture, _, allocated) = Decode(Fixtures.Bytes("pictures", "png-idat-length-overrun.png"));

        // The allowance is 1 MiB, 1,048,576 bytes; a buffer of the claimed 715,827,882 bytes would
        // exceed it more than 600 times.
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated");
        // Refusing the file and decoding what is there are both accepted, but a decoded picture
        // must have its size of 37 × 23.
        if (picture is { } p) Assert.Equal((37, 23), (p.Width, p.Height));
    }

    public static TheoryData<string> Every => Fixtures.Names("pictures");

    [Theory]
    [MemberData(nameof(Every))]
    public void Every_picture_fixture_decodes_or_is_refused_within_its_own_size(string name)
    {
        var (picture, problem, allocated) = Decode(Fixtures.Bytes("pictures", name));

        Assert.True(picture != null || problem != null);
        // The cast comes first so that the product is computed in 64 bits. An 8 × 6 picture may
        // use 192 bytes plus 1 MiB; a refused one only the 1 MiB.
        long pixels = picture is { } p ? (long)p.Width * p.Height * 4 : 0;
        Assert.True(allocated < pixels + (1 << 20), $"{allocated} bytes allocated for {pixels} bytes of pixels");
    }

    [Fact]
    public void The_pixel_limit_is_checked_against_the_declared_size()
    {
        byte[] png = Fixtures.Bytes("pictures", "valid-8x6.png");

        // 8 × 6 is 48 pixels, so a limit of 48 still lets the picture in and 47 does not: the
        // limit is inclusive.
        Assert.NotNull(Decode(png, maxPixels: 48).Picture);
        Assert.Equal("8 × 6 is larger than 47 pixels", Decode(png, maxPixels: 47).Problem);
    }

    [Fact]
    public void Valid_pictures_decode_to_top_down_rgba()
    {
        var png = Decode(Fixtures.Bytes("pictures", "valid-8x6.png")).Picture!.Value;
        var jpeg = Decode(Fixtures.Bytes("pictures", "valid-8x6.jpg")).Picture!.Value;

        // The fixture's pixel k is (20k mod 256, 255 − 4k, 40) with alpha 255 in the first three rows, 128 below.
        Assert.Equal((8, 6), (png.Width, png.Height));
        Assert.Equal([0, 255, 40, 255], png.Rgba[..4]);
        // The last pixel is k = 47: 20 × 47 = 940, which is 172 mod 256, then 255 − 188 = 67. The
        // constant 940 does not fit a byte, so the cast compiles only when unchecked.
        Assert.Equal([unchecked((byte)(20 * 47)), 255 - 4 * 47, 40, 128], png.Rgba[^4..]);
        Assert.Equal((8, 6), (jpeg.Width, jpeg.Height));
        // JPEG is lossy and has no alpha, so the colours are not compared and each of the 48
        // alphas must be 255.
        Assert.All(Enumerable.Range(0, 48), i => Assert.Equal(255, jpeg.Rgba[i * 4 + 3]));
    }

    [Theory]
    [InlineData(4, 6)] // RGBA: colour type 6
    [InlineData(3, 2)] // RGB, as screenshots are written: colour type 2, no alpha channel
    public void Png_encoding_round_trips(int channels, int colourType)
    {
        // Six pixels with alphas 255, 200, 0, 255, 255 and 100. The blue pixel with alpha 0 must
        // keep its colour, which premultiplying would lose.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 200, 0, 0, 255, 0, 9, 8, 7, 255, 1, 2, 3, 255, 250, 251, 252, 100];

        byte[] png = ImageCodec.EncodePng(rgba, 3, 2, channels);
        var back = Decode(png).Picture!.Value;

        // Offset 25 is the colour type in IHDR: 8 bytes of signature, 4 of length, 4 of chunk
        // name, 4 each of width and height, 1 of bit depth.
        Assert.Equal(colourType, png[25]);
        Assert.Equal((3, 2), (back.Width, back.Height));
        for (int i = 0; i < rgba.Length; i++)
            Assert.Equal(i % 4 == 3 && channels == 3 ? 255 : rgba[i], back.Rgba[i]);
    }

    [Fact]
    public void A_hostile_picture_download_fails_as_a_data_error_instead_of_hanging()
    {
        using var log = new QuietLog();
        using var loop = new MainLoop();
        using var request = WebRequest.GetTexture(Fixtures.Path("pictures", "jpeg-exif-length-overrun.jpg"));

        request.SendWebRequest();
        loop.PumpUntil(() => request.IsDone);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Null(request.Texture);
        Assert.Contains("cut short", request.Error);
    }
}
