using Xunit;

namespace ArViewer.Tests.Catalogue;

/// <summary>The explore list holds the samples in the order they are asked for, whatever order their downloads end in.</summary>
public sealed class SampleOrderTests(CraftedService service) : IClassFixture<CraftedService>
{
    [Theory]
    [InlineData(600, 300, 0)] // the answers come last to first
    [InlineData(300, 0, 600)]
    [InlineData(0, 300, 600)]
    public void The_samples_are_listed_in_the_order_of_their_codes_as_they_arrive(int first, int second, int third)
    {
        int[] ids = [first, second, third];
        using var world = new CatalogueWorld(service.BaseAddress, [.. ids.Select(ms => $"after-{ms}")]);

        var manager = world.StartManager();
        var seen = new List<string>();
        world.StepUntil(() =>
        {
            // Whatever has arrived so far is already in its final order.
            var listed = manager.contentList.Select(e => int.Parse(e.projectId!)).ToList();
            Assert.Equal(ids.Where(listed.Contains), listed);
            string now = string.Join(",", listed);
            if (seen.LastOrDefault() != now) seen.Add(now);
            return listed.Count == 3;
        });

        Assert.Equal(ids.Select(i => i.ToString()), manager.contentList.Select(e => e.projectId));
        Assert.Equal(4, seen.Count); // each sample was listed as it came: none, one, two, three
        Assert.Empty(world.Errors);
    }
}
