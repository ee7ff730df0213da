using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Catalogue;

public sealed class FailureTests(CraftedService service, FailureTests.OtherHost otherHost) : IClassFixture<CraftedService>, IClassFixture<FailureTests.OtherHost>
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

    [Theory]
    [InlineData("away-{other}")] // the record request is redirected
    [InlineData("model-away-{other}")] // the model download is redirected
    public void A_sample_redirected_to_another_host_adds_nothing_and_that_host_is_not_asked(string code)
    {
        var other = otherHost.Service;
        string port = new Uri(other.BaseAddress).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var world = new CatalogueWorld(service.BaseAddress, code.Replace("{other}", port));
        File.WriteAllText(world.DataFile("7.gltf"), "the old model");

        var manager = world.StartManager();
        world.StepUntilCatalogueError();
        world.Host.Step(3);

        Assert.Empty(manager.contentList);
        Assert.Equal("the old model", File.ReadAllText(world.DataFile("7.gltf")));
        Assert.Empty(other.Paths);
        // The download's line says why; the catalogue's own line (which quotes it) says what was not done.
        string refusal = $"redirect to 'http://127.0.0.1:{port}/";
        Assert.Single(world.Errors, e => e.StartsWith("GET ", StringComparison.Ordinal) && e.Contains(refusal, StringComparison.Ordinal));
        Assert.Single(world.Errors, e => !e.StartsWith("GET ", StringComparison.Ordinal));
    }

    /// <summary>A second service on another port: another host for the redirects.</summary>
    public sealed class OtherHost : IAsyncLifetime
    {
        public CraftedService Service { get; } = new();

        public Task InitializeAsync() => Service.InitializeAsync();

        public Task DisposeAsync() => Service.DisposeAsync();
    }
}
