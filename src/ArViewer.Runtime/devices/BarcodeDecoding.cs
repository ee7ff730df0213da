namespace ArViewer.Runtime;

/// <summary>
/// Decoding off the frame loop: the pixels are copied on the main thread by the caller, decoded
/// on a worker with that worker's own reader, and an <c>await</c> in component code resumes on
/// the main thread in a later frame.
/// </summary>
public static class BarcodeDecoding
{
    /// <summary>The text of a QR code in the RGBA picture (top row first), or null; a failing decode faults the task.</summary>
    public static Task<string?> DecodeAsync(byte[] rgba, int width, int height) =>
        Task.Run(() => BarcodeReader.ForThisThread.Decode(rgba, width, height));
}
