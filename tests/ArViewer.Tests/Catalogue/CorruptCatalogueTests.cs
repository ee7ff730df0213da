/*
 * Checks that a projects.txt which cannot be read survives the app's next save. Each test writes
 * the bad content first, lets the manager load it in one frame, then disposes the host so that the
 * quit calls save the list. The old content must then be in a projects.txt.bad- file, and the
 * catalogue must be a new, empty list.
 */
using Xunit;

namespace ArViewer.Tests.Catalogue;

public sealed class CorruptCatalogueTests
{
    /// <summary>
    /// The cases are cut-off JSON, an empty file, valid JSON of the wrong shape, and strings with
    /// half a surrogate pair, which UTF-8 cannot encode.
    /// </summary>
    [Theory]
    [InlineData("{\"projectName\":\"half a fi")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[null]")]
    [InlineData("{\"projectName\":\"not a list\"}")]
    [InlineData("[{\"projectName\":\"x\",\"favorite\":\"yes\"}]")]
    [InlineData("""[{"projectName":"\ud800","projectId":"1"}]""")] // an escaped lone surrogate
    [InlineData("""[{"projectName":"a","projectId":"1","description":"\udc00"}]""")]
    public void A_catalogue_that_does_not_parse_is_kept_aside_before_the_next_write(string content)
    {
        using var world = new CatalogueWorld("http://127.0.0.1:9");
        File.WriteAllText(world.CatalogueFilePath, content);

        var manager = world.StartManager();
        // Quitting here makes the save happen while the folder can still be inspected; the world's
        // own Dispose would delete it straight afterwards.
        world.Host.Dispose();

        Assert.Empty(manager.projectList);
        string backup = Assert.Single(Directory.GetFiles(world.DataFolder, "projects.txt.bad-*"));
        Assert.Equal(content, File.ReadAllText(backup));
        Assert.Equal("[]", File.ReadAllText(world.CatalogueFilePath));
        Assert.Contains(world.Errors, e => e.Contains(backup));
    }

    [Fact]
    public void A_catalogue_that_is_not_valid_utf8_is_kept_aside_byte_for_byte()
    {
        using var world = new CatalogueWorld("http://127.0.0.1:9");
        // "Kávé" written in Latin-1 by some other tool: a lenient read would store "K?v?" at quit.
        byte[] content = [.. "[{\"projectName\":\"K"u8, 0xE1, .. "v"u8, 0xE9, .. "\",\"projectId\":\"5\"}]"u8];
        File.WriteAllBytes(world.CatalogueFilePath, content);

        var manager = world.StartManager();
        world.Host.Dispose();

        Assert.Empty(manager.projectList);
        string backup = Assert.Single(Directory.GetFiles(world.DataFolder, "projects.txt.bad-*"));
        Assert.Equal(content, File.ReadAllBytes(backup));
        Assert.Equal("[]", File.ReadAllText(world.CatalogueFilePath));
        // Eighteen ASCII bytes end with the K, so 0xE1 is byte 19 counted from one. It opens a
        // three-byte sequence that the "v" after it cannot continue.
        Assert.Contains(world.Errors, e => e.Contains("not valid UTF-8 at byte 19"));
    }
}
