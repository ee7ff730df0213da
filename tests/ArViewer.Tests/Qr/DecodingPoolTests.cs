using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Qr;

/// <summary>
/// Decoding off the frame loop with readers lent from a pool: many decodes at once each read
/// their own picture, and afterwards only a couple of readers (and their pictures) stay.
/// </summary>
public sealed class DecodingPoolTests
{
    [Fact]
    public async Task Decodes_at_once_read_each_their_own_code_and_leave_few_readers_behind()
    {
        var texts = Enumerable.Range(0, 12).Select(i => $"https://example.test/p/{i}").ToArray();
        var pictures = texts.Select(t => QrPicture.Make(t, 4)).ToArray();

        var read = await Task.WhenAll(pictures.Select(p => BarcodeDecoding.DecodeAsync(p.GetRgbaBytes(), p.Width, p.Height)));

        Assert.Equal(texts, read);
        // Other tests may be decoding with the pool's readers meanwhile: at most, never more.
        Assert.InRange(BarcodeDecoding.IdleReaders, 0, BarcodeDecoding.KeptReaders);
    }
}
