using ArViewer.Desktop;
using Xunit;

namespace ArViewer.Tests.Desktop;

public sealed class AppVersionTests
{
    [Theory]
    // Inside git the SDK appends the full commit; the line shows its first seven characters.
    [InlineData("0.9.0+70d7887aa8dd4c0d17ffc2352c080cfe5e527fb1", "ArViewer 0.9.0 (commit 70d7887)")]
    // A build outside git (from a source archive) has no commit to show.
    [InlineData("0.9.0", "ArViewer 0.9.0 (commit unknown)")]
    [InlineData(null, "ArViewer unknown (commit unknown)")]
    public void TheVersionLineShowsTheVersionAndTheShortCommit(string? informationalVersion, string expected) =>
        Assert.Equal(expected, AppVersion.Describe(informationalVersion));
}
