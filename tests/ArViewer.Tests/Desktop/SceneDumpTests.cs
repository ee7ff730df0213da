using System.Text;
using System.Text.Json;
using ArViewer.Desktop;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Desktop;

/// <summary>The scene dump of a hierarchy far deeper than a call per level would survive.</summary>
public sealed class SceneDumpTests
{
    [Fact]
    public void A_chain_thirty_thousand_deep_is_dumped_compact_and_whole()
    {
        using var host = new HeadlessHost();
        var top = new SceneObject("Top");
        var last = top;
        for (int i = 1; i < 30_000; i++) last = new SceneObject("n" + i, last);

        var json = SceneDump.ToJson(host.Engine);

        // Compact: indenting would make the text grow with the square of the depth.
        Assert.True(json.Length < 5_000_000, $"the dump takes {json.Length} characters");
        // Well-formed and whole: the chain's names appear in order, each one level below the last.
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), new JsonReaderOptions { MaxDepth = 100_000 });
        int expected = 1, deepest = 0;
        while (reader.Read())
        {
            deepest = Math.Max(deepest, reader.CurrentDepth);
            if (reader.TokenType != JsonTokenType.PropertyName || reader.GetString() != "name") continue;
            reader.Read();
            var name = reader.GetString();
            if (name == "n" + expected) expected++;
        }
        Assert.Equal(30_000, expected);
        Assert.True(deepest > 2 * 30_000, $"the dump is only {deepest} levels deep");
    }
}
