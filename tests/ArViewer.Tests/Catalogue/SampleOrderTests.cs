using Xunit;

namespace ArViewer.Tests.Catalogue;

/// <summary>The explore list holds the samples in the order they are asked for, whatever order their downloads end in.</summary>
public sealed class SampleOrderTests(CraftedService service) : IClassFixture<CraftedService>
{
    [Theory]
    [InlineData(3, 2, 1)] // the answers come last to first
    [InlineData(2, 1, 3)]
    [InlineData(1, 2, 3)]
    public void The_samples_are_listed_in_the_order_of_their_codes_as_they_arrive(int first, int second, int third)
    {
        // Project N is the N-th answer to arrive; the service holds each until its turn.
        int[] ids = [first, second, third];
        string tag = Guid.NewGuid().ToString("N");
        string Code(int id) => $"held-{id}-{tag}";
        using var world = new CatalogueWorld(service.BaseAddress, [.. ids.Select(Code)]);

        var manager = world.StartManager();
        var seen = new List<string> { "" };
        foreach (int arriving in ids.Order())
        {
            service.Answer(Code(arriving));
            world.StepUntil(() => manager.contentList.Any(e => e.projectId == arriving.ToString()));
            // Whatever has arrived so far is already in its final order.
            var listed = manager.contentList.Select(e => int.Parse(e.projectId!)).ToList();
            Assert.Equal(ids.Where(listed.Contains), listed);
            seen.Add(string.Join(",", listed));
        }

        Assert.Equal(ids.Select(i => i.ToString()), manager.contentList.Select(e => e.projectId));
        Assert.Equal(4, seen.Distinct().Count()); // each sample was listed as it came: none, one, two, three
        Assert.Empty(world.Errors);
    }
}
