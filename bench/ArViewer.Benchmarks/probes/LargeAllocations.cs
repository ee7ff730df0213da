/*
 * Listens to the .NET runtime's event stream and counts sampled large-object allocations by type
 * and size. Events can arrive on threads other than the caller's, so the tally is a concurrent
 * dictionary and Counting is volatile. TotalBytes and Print read the live tally, so counting is
 * best stopped first, or the rows and the total may disagree.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace ArViewer.Benchmarks;

/// <summary>
/// The runtime's samples of large-object allocations (each one of 85 KB or more reports itself),
/// tallied by type and size: what a scene's start leaves on the large-object heap until a full collection.
/// </summary>
internal sealed class LargeAllocations : EventListener
{
    private readonly ConcurrentDictionary<(string Type, long Bytes), int> _counts = new();
    public volatile bool Counting;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Allocation ticks are raised only at the Verbose level; a lower one would leave the tally
        // empty.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Counting || e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames == null) return;
        int kind = e.PayloadNames.IndexOf("AllocationKind"), type = e.PayloadNames.IndexOf("TypeName"), size = e.PayloadNames.IndexOf("ObjectSize");
        // Ticks for small objects carry another kind and are dropped.
        if (kind < 0 || Convert.ToInt32(e.Payload![kind]) != 1) return;
        long bytes = size >= 0 ? Convert.ToInt64(e.Payload[size]) : 0;
        _counts.AddOrUpdate((e.Payload[type]?.ToString() ?? "?", bytes), 1, (_, n) => n + 1);
    }

    /// <summary>
    /// Two samples of 100,000 bytes and one of 200,000 give 400,000.
    /// </summary>
    public long TotalBytes => _counts.Sum(kv => kv.Key.Bytes * kv.Value);

    public void Print(int rows = 25)
    {
        Console.WriteLine("| large allocations | size | count | total |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var ((type, bytes), n) in _counts.OrderByDescending(kv => kv.Key.Bytes * kv.Value).Take(rows))
            Console.WriteLine($"| {type} | {bytes / 1024.0:0} KB | {n} | {bytes * n / 1048576.0:0.0} MB |");
        Console.WriteLine($"| all | | {_counts.Values.Sum()} | {TotalBytes / 1048576.0:0.0} MB |");
    }
}
