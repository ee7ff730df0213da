using Xunit;

namespace ArViewer.Tests.Catalogue;

public sealed class CorruptCatalogueTests
{
    [Theory]
    [InlineData("{\"projectName\":\"half a fi")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[null]")]
    [InlineData("{\"projectName\":\"not a list\"}")]
    [InlineData("[{\"projectName\":\"x\",\"favorite\":\"yes\"}]")]
    public void A_catalogue_that_does_not_parse_is_kept_aside_before_the_next_write(string content)
    {
        using var world = new CatalogueWorld("http://127.0.0.1:9");
        File.WriteAllText(world.CatalogueFilePath, content);

        var manager = world.StartManager();
        world.Host.Dispose();

        Assert.Empty(manager.projectList);
        string backup = Assert.Single(Directory.GetFiles(world.DataFolder, "projects.txt.bad-*"));
        Assert.Equal(content, File.ReadAllText(backup));
        Assert.Equal("[]", File.ReadAllText(world.CatalogueFilePath));
        Assert.Contains(world.Errors, e => e.Contains(backup));
    }
}
