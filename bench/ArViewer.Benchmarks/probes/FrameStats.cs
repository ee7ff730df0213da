/*
 * Boils a run of frame times down to three numbers and carries them between processes: a child
 * prints them with Fields, and the parent rebuilds them with From, rounded to two decimals.
 */
namespace ArViewer.Benchmarks;

/// <summary>Median, 95th percentile and longest of a run of frame times (milliseconds).</summary>
internal readonly record struct FrameStats(double Median, double P95, double Longest)
{
    public static FrameStats Of(IReadOnlyCollection<double> frames)
    {
        var v = frames.Order().ToArray();
        if (v.Length == 0) return new FrameStats(double.NaN, double.NaN, double.NaN);
        // Nearest rank in the sorted times: 10 frames give ceil(9.5) - 1 = 9, the longest.
        return new FrameStats(Probes.Median(v), v[Math.Min(v.Length - 1, (int)Math.Ceiling(v.Length * 0.95) - 1)], v[^1]);
    }

    public string Fields(string prefix) => $"{prefix}median={Median:0.00} {prefix}p95={P95:0.00} {prefix}max={Longest:0.00}";

    public static FrameStats From(Dictionary<string, string> result, string prefix = "") =>
        new(double.Parse(result[prefix + "median"]), double.Parse(result[prefix + "p95"]), double.Parse(result[prefix + "max"]));
}
