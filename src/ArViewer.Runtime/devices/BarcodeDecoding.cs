using System.Collections.Concurrent;

namespace ArViewer.Runtime;

/// <summary>
/// Decoding off the frame loop: the pixels are copied on the main thread by the caller, decoded
/// on a worker with a reader taken from a small pool, and an <c>await</c> in component code
/// resumes on the main thread in a later frame. A reader keeps some 3 MB of pictures between
/// calls; one per pool thread, as the reads land on whichever worker is free, they added up over a run.
/// </summary>
public static class BarcodeDecoding
{
    /// <summary>Readers kept for the next decode; more at once are made and dropped after.</summary>
    public const int KeptReaders = 2;

    private static readonly ConcurrentBag<BarcodeReader> Idle = new();

    /// <summary>The text of a QR code in the RGBA picture (top row first), or null; a failing decode faults the task.</summary>
    public static Task<string?> DecodeAsync(byte[] rgba, int width, int height) => Task.Run(() => Decode(rgba, width, height));

    /// <summary>Readers waiting in the pool now.</summary>
    internal static int IdleReaders => Idle.Count;

    private static string? Decode(byte[] rgba, int width, int height)
    {
        var reader = Idle.TryTake(out var kept) ? kept : new BarcodeReader();
        try
        {
            return reader.Decode(rgba, width, height);
        }
        finally
        {
            if (Idle.Count < KeptReaders) Idle.Add(reader);
        }
    }
}
