using System.Text;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Hostile;

/// <summary>The size a picture's header declares is believed only when the bytes around it are that format's.</summary>
public sealed class PictureHeaderTests
{
    [Theory]
    [InlineData("GIF89a garbage", null)] // "ga" and "rb" would be 26400 × 29281
    [InlineData("GIF89a\x08\x00\x06\x00\x00\x00\x00;", "8x6")] // no colour table, then the trailer
    [InlineData("GIF87a\x08\x00\x06\x00\x80\x00\x00" + "\x00\x00\x00\xff\xff\xff" + ",", "8x6")] // a two-colour table, then an image
    [InlineData("GIF87a\x08\x00\x06\x00\x80\x00\x00" + "\x00\x00\x00\xff\xff", null)] // the table is cut short
    [InlineData("BM" + "\0\0\0\0\0\0\0\0\0\0\0\0" + "text" + "\x08\0\0\0\x06\0\0\0", null)] // no known header size
    [InlineData("BM" + "\0\0\0\0\0\0\0\0\0\0\0\0" + "\x28\0\0\0" + "\x08\0\0\0\x06\0\0\0", "8x6")]
    public void A_declared_size_needs_its_format_around_it(string latin1, string? size)
    {
        var declared = PictureHeader.SizeOf(Encoding.Latin1.GetBytes(latin1));

        Assert.Equal(size, declared is { } d ? $"{d.Width}x{d.Height}" : null);
    }

    [Theory]
    [InlineData("valid-8x6.png", "8x6")]
    [InlineData("valid-8x6.jpg", "8x6")]
    public void Real_pictures_keep_their_size(string fixture, string size)
    {
        var declared = PictureHeader.SizeOf(Fixtures.Bytes("pictures", fixture));

        Assert.Equal(size, declared is { } d ? $"{d.Width}x{d.Height}" : null);
    }

    [Fact]
    public void A_png_signature_without_its_header_chunk_declares_nothing()
    {
        var png = Fixtures.Bytes("pictures", "valid-8x6.png");
        "IDAT"u8.CopyTo(png.AsSpan(12));

        Assert.Null(PictureHeader.SizeOf(png));
    }
}
