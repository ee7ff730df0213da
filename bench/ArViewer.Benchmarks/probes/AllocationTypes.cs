/*
 * Listens to the .NET runtime's event source and tallies its allocation ticks by type name. Ticks
 * are enabled as soon as the source appears but counted only while Counting is true, so a caller
 * can leave warm-up out before Print lists the 25 most frequent types.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace ArViewer.Benchmarks;

/// <summary>The runtime's allocation samples (one per ~100 KB allocated) counted by type, to find what a frame allocates.</summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly ConcurrentDictionary<string, int> _counts = new();
    public volatile bool Counting;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matched by prefix, since the runtime appends a version to the event name, as in
        // GCAllocationTick_V4.
        if (!Counting || e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i >= 0) _counts.AddOrUpdate(e.Payload![i]?.ToString() ?? "?", 1, (_, n) => n + 1);
    }

    public void Print()
    {
        foreach (var (type, n) in _counts.OrderByDescending(kv => kv.Value).Take(25)) Console.WriteLine($"  {n,5} × ~100 KB  {type}");
    }
}
