using ArViewer.App.Catalogue;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Storage;

/// <summary>
/// The managed SHA-256 that names thumbnails: the standard's own examples, every padding case
/// around a block's end against the framework's hash, and the stamps of pictures already stored.
/// </summary>
public sealed class Sha256Tests
{
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    [InlineData("abcdefghbcdefghicdefghijdefghijkefghijklfghijklmghijklmnhijklmnoijklmnopjklmnopqklmnopqrlmnopqrsmnopqrstnopqrstu",
        "cf5b16a778af8380036ce59e7b0492370b249b11e8f07a51afac45037afee9d1")]
    public void Digests_the_standards_examples(string text, string hex) =>
        Assert.Equal(hex, Convert.ToHexStringLower(Sha256.HashData(System.Text.Encoding.ASCII.GetBytes(text))));

    [Fact]
    public void Agrees_with_the_framework_at_every_length_around_the_padding()
    {
        var random = new Random(7);
        foreach (int length in Enumerable.Range(0, 200).Concat([1000, 4095, 4096, 65537, 1_000_003]))
        {
            var data = new byte[length];
            random.NextBytes(data);
            Assert.Equal(System.Security.Cryptography.SHA256.HashData(data), Sha256.HashData(data));
        }
    }

    // A picture stored beside a model before keeps answering for it: the stamp is still SHA-256's start.
    [Fact]
    public void Stamps_a_model_as_the_stored_pictures_were_named()
    {
        var model = System.Text.Encoding.UTF8.GetBytes("{\"asset\":{\"version\":\"2.0\"}}");
        Assert.Equal("f74cabc3532658af", ThumbnailFiles.Stamp(model));
    }
}
