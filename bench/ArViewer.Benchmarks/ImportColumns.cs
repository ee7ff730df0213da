/*
 * Extends the import summary table with a median, a stall note and a ratio. The two custom columns
 * draw on different sources: the stall text comes from ImportNotes, while the ratio comes from the
 * medians in the finished Summary. The ratio column also reads a note, to learn whether the Raylib
 * case really ran.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace ArViewer.Benchmarks;

/// <summary>Adds the main-thread stall and the ours/Raylib ratio to the import summary.</summary>
public sealed class ImportConfig : ManualConfig
{
    public ImportConfig() => AddColumn(StatisticColumn.Median, new StallColumn(), new RatioToRaylibColumn());
}

/// <summary>The note each benchmark process left: the longest frame for ours, why Raylib was skipped.</summary>
internal sealed class StallColumn : IColumn
{
    public string Id => nameof(StallColumn);
    public string ColumnName => "Main-thread stall";
    public string Legend => "Longest single frame during our import (median over imports, worst); Raylib's call blocks the main thread whole";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => false;
    public UnitType UnitType => UnitType.Dimensionless;
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    /// <summary>
    /// Notes are keyed by the benchmark method's name, so renaming a method through nameof keeps
    /// writer and reader in step. A method with no note shows "-".
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        ImportNotes.Read(benchmarkCase.Descriptor.WorkloadMethod.Name) ?? "-";
}

/// <summary>Median of our import over the median of Raylib's LoadModel; "n/a" when Raylib was skipped.</summary>
internal sealed class RatioToRaylibColumn : IColumn
{
    public string Id => nameof(RatioToRaylibColumn);
    public string ColumnName => "Ours/Raylib";
    public string Legend => "Median of our import divided by the median of Raylib's LoadModel + UnloadModel";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    /// <summary>
    /// One above the stall column's 0, which places the ratio after it within the custom columns.
    /// </summary>
    public int PriorityInCategory => 1;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        // The ratio belongs to the row of our import; the Raylib row shows "-".
        if (benchmarkCase.Descriptor.WorkloadMethod.Name != nameof(ImportBenchmarks.OurImport)) return "-";
        // This check must come before the medians: a skipped Raylib case still has a result, but
        // it timed an empty call and would give a meaningless ratio.
        if (ImportNotes.Read(nameof(ImportBenchmarks.RaylibLoadModel)) is { } note && note.StartsWith(ImportNotes.Skipped, StringComparison.Ordinal))
            return "n/a";
        double? ours = MedianOf(summary, nameof(ImportBenchmarks.OurImport));
        double? raylib = MedianOf(summary, nameof(ImportBenchmarks.RaylibLoadModel));
        // Medians of 30 ms and 20 ms give "1.50", so above 1 means ours is slower. A missing
        // median, or a Raylib median of zero, gives "?" instead of a division.
        return ours is { } o && raylib is { } r && r > 0 ? (o / r).ToString("0.00") : "?";
    }

    /// <summary>
    /// Null when the method has no report, as when a filter left it out, or when its report has no
    /// statistics.
    /// </summary>
    private static double? MedianOf(Summary summary, string method) =>
        summary.Reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method)?.ResultStatistics?.Median;
}
