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
    private static int _idle;

    /// <summary>The text of a QR code in the RGBA picture (top row first), or null; a failing decode faults the task.</summary>
    public static Task<string?> DecodeAsync(byte[] rgba, int width, int height) => Task.Run(() => Decode(rgba, width, height));

    /// <summary>Readers waiting in the pool now.</summary>
    internal static int IdleReaders => Volatile.Read(ref _idle);

    private static string? Decode(byte[] rgba, int width, int height)
    {
        BarcodeReader reader;
        if (Idle.TryTake(out var kept))
        {
            Interlocked.Decrement(ref _idle);
            reader = kept;
        }
        else reader = new BarcodeReader();
        try
        {
            return reader.Decode(rgba, width, height);
        }
        finally
        {
            // A place is claimed before the reader goes back, so readers returning at once never keep more.
            if (Interlocked.Increment(ref _idle) <= KeptReaders) Idle.Add(reader);
            else Interlocked.Decrement(ref _idle);
        }
    }
}
