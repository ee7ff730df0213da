using ArViewer.App.Check;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Check;

/// <summary>
/// Whether a marker's print suits a table-top, looked at from 0.3 to 1.5 m: widths around both
/// ends of that range. A print recognised over most of it but not all gets advice and shows; one
/// recognised over less than half of it will not show.
/// </summary>
public class TableTopTests
{
    // The simulated phone's view when no scene runs.
    private static readonly MarkerReach.View Phone = new(60, 540, 960);

    public enum Verdict { Fine, ShortNear, ShortFar, WillNotShow }

    [Theory]
    // printed width cm → verdict
    // The near end: large prints are seen whole only from further off.
    [InlineData(22f, Verdict.Fine)]
    [InlineData(23f, Verdict.ShortNear)] // seen whole only from 0.31 m
    [InlineData(25f, Verdict.ShortNear)] // the demo's coffee table: from 0.33 m
    [InlineData(65f, Verdict.ShortNear)] // from 0.86 m: still more than half the range
    [InlineData(70f, Verdict.WillNotShow)] // from 0.93 m: less than half
    // The far end: small prints are too small on screen from nearer.
    [InlineData(16.5f, Verdict.Fine)]
    [InlineData(15f, Verdict.ShortFar)] // the demo's plant: up to 1.41 m of 1.5
    [InlineData(10f, Verdict.ShortFar)] // up to 0.94 m
    [InlineData(9.5f, Verdict.WillNotShow)] // up to 0.89 m
    public void A_print_recognised_over_most_of_a_table_top_is_advised_and_only_one_missing_most_of_it_will_not_show(float widthCm, Verdict expected)
    {
        var report = new MarkerReport { widthCm = widthCm, distinct = true, distinctiveness = 1 };
        MarkerCheck.Judge(report, aspect: 1, Phone);
        var problems = MarkerCheck.Problems(report).ToList();
        var advice = MarkerCheck.Advice(report).ToList();
        string reach = $"{widthCm} cm: recognised {MarkerCheck.Range(report.recognisedFrom, report.recognisedTo)}; problems [{string.Join("; ", problems)}], advice [{string.Join("; ", advice)}]";

        Verdict verdict = problems.Count > 0 ? Verdict.WillNotShow
            : advice.Count == 0 ? Verdict.Fine
            : advice.Single().Contains("seen whole only from") ? Verdict.ShortNear
            : Verdict.ShortFar;
        Assert.True(expected == verdict, reach);
        switch (verdict)
        {
            case Verdict.Fine:
                Assert.True(report.tableTop, reach);
                break;
            case Verdict.ShortNear:
                Assert.Contains($"seen whole only from {report.recognisedFrom:0.00} m", advice.Single());
                Assert.DoesNotContain("large enough on screen only", advice.Single());
                break;
            case Verdict.ShortFar:
                Assert.Contains($"large enough on screen only up to {report.recognisedTo:0.00} m", advice.Single());
                break;
            case Verdict.WillNotShow:
                Assert.Empty(advice);
                Assert.StartsWith($"a {widthCm:0.#} cm print is recognised", Assert.Single(problems));
                break;
        }
        // Advice names a width that covers the whole range, as a problem does.
        if (verdict is Verdict.ShortNear or Verdict.ShortFar)
        {
            float suggested = Assert.NotNull(report.suggestedWidthCm);
            Assert.Contains($"printed {suggested:0.#} cm wide", advice.Single());
            Assert.True(MarkerCheck.CoversTableTop(MarkerReach.For(suggested / 100, suggested / 100, Phone)), reach);
        }
    }
}
