using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Qr;

/// <summary>The barcode reader on hard camera pictures made in code (the same on every run).</summary>
public sealed class HardPictureTests
{
    // What a held-up print looks like through a poor camera, and must still be read.
    public static TheoryData<string> Readable =>
    [
        "clean", "blur-1.5", "blur-1.5-small", "blur-2", "blur-3-6px", "blur-3-large",
        "salt-pepper-5", "salt-pepper-10", "covered-finder-corner",
        "contrast-low", "contrast-very-low", "rotated-30", "rotated-45-blur", "inverted", "small-2px", "noisy-blur",
    ];

    [Theory]
    [MemberData(nameof(Readable))]
    public void A_hard_picture_is_read(string name)
    {
        var picture = HardQrPictures.Make(name);
        Assert.Equal(picture.Text, new BarcodeReader().Decode(picture.Rgba, HardQrPictures.Width, HardQrPictures.Height));
    }

    [Theory]
    [InlineData("shapes", 360, 640)]
    [InlineData("shapes", 640, 480)]
    [InlineData("shapes", 540, 960)]
    [InlineData("noise", 640, 480)]
    [InlineData("salt and pepper", 640, 480)]
    public void A_picture_without_a_code_gives_no_text(string content, int width, int height)
    {
        var rgba = HardQrPictures.NoCode(width, height);
        var random = new Random(11);
        if (content == "noise") random.NextBytes(rgba);
        if (content == "salt and pepper")
            for (int p = 0; p < rgba.Length; p += 4)
                if (random.NextDouble() < 0.1) rgba[p] = rgba[p + 1] = rgba[p + 2] = random.Next(2) == 0 ? (byte)0 : (byte)255;
        Assert.Null(new BarcodeReader().Decode(rgba, width, height));
    }

    [Fact]
    public void One_reader_reads_a_small_picture_after_a_large_one()
    {
        // The reader keeps its working pictures between calls; a smaller picture must not see the larger one's pixels.
        var reader = new BarcodeReader();
        Assert.Null(reader.Decode(HardQrPictures.NoCode(1280, 720), 1280, 720));
        var picture = HardQrPictures.Make("salt-pepper-5");
        Assert.Equal(picture.Text, reader.Decode(picture.Rgba, HardQrPictures.Width, HardQrPictures.Height));
    }
}
