using ArViewer.Runtime;

namespace ArViewer.Fuzz.Targets;

/// <summary>
/// A downloaded glTF file through the importer's reader. Every failure must come out as one line;
/// a null or index fault inside our own code is a finding even though the importer would catch it.
/// </summary>
internal static class GltfTarget
{
    public static void Run(byte[] input)
    {
        try { GltfReader.Read(input, folder: null); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            string line = GltfFailure.Describe(e);
            if (line.Length == 0 || line.Contains('\n')) throw new FuzzFinding("a failure without a one-line message", e);
            if (e is NullReferenceException or IndexOutOfRangeException or InvalidCastException or ArgumentException or OverflowException && OurOwn(e)) throw;
        }
    }

    // Whose code made the faulty call: the first frame below the framework's own (its argument checks throw from helpers of its own).
    private static bool OurOwn(Exception e) =>
        new System.Diagnostics.StackTrace(e).GetFrames().Select(f => f.GetMethod()?.DeclaringType?.Namespace ?? "")
            .FirstOrDefault(n => !n.StartsWith("System", StringComparison.Ordinal))?.StartsWith("ArViewer", StringComparison.Ordinal) == true;
}
