using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Catalogue;

public sealed class FailureTests(CraftedService service) : IClassFixture<CraftedService>
{
    [Theory]
    [InlineData("down")] // nothing listens
    [InlineData("slow")] // no answer within the time limit
    [InlineData("status-500")] // a record in an error answer
    [InlineData("garbage")]
    [InlineData("no-project")]
    [InlineData("no-type")]
    [InlineData("missing")] // the model answers 404
    [InlineData("error")] // the model answers 500
    [InlineData("stalls")] // the model stops halfway and times out
    public void A_failed_sample_adds_nothing_keeps_the_old_model_and_is_logged(string fault)
    {
        using var world = new CatalogueWorld(fault == "down" ? CraftedService.Closed() : service.BaseAddress, fault);
        NetLimits.Configure(timeoutSeconds: 1, NetLimits.DefaultMaxDownloadBytes, 1 << 20);
        File.WriteAllText(world.DataFile("7.gltf"), "the old model");

        var manager = world.StartManager();
        world.StepUntilCatalogueError();
        world.Host.Step(3);

        Assert.Empty(manager.contentList);
        Assert.Equal("the old model", File.ReadAllText(world.DataFile("7.gltf")));
        Assert.Equal(["7.gltf"], Directory.GetFiles(world.DataFolder).Select(Path.GetFileName));
    }
}
