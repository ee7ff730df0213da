using ArViewer.Fuzz;
using Xunit;

namespace ArViewer.Tests.Hostile;

/// <summary>
/// Every file under tests/fixtures through the fuzz target of its folder: the seeds, the hostile
/// inputs of the bug reports and whatever the fuzzers found. A target throws only for a finding.
/// </summary>
public sealed class FixtureReplayTests
{
    public static TheoryData<string, string> Inputs()
    {
        var data = new TheoryData<string, string>();
        foreach (var target in FuzzTargets.All.Keys)
            foreach (var name in Fixtures.Names(target))
                data.Add(target, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public async Task Each_fixture_is_read_or_refused_as_its_reader_promises(string target, string name)
    {
        // A reader that hangs fails the row instead of the whole run.
        await Task.Run(() => FuzzTargets.Run(target, Fixtures.Bytes(target, name))).WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void Every_reader_has_fixtures()
    {
        Assert.All(FuzzTargets.All.Keys, target => Assert.NotEmpty(Fixtures.Names(target)));
    }
}
