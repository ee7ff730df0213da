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
            if (e is NullReferenceException or IndexOutOfRangeException or InvalidCastException && OurOwn(e)) throw;
        }
    }

    private static bool OurOwn(Exception e) =>
        new System.Diagnostics.StackTrace(e).GetFrame(0)?.GetMethod()?.DeclaringType?.Namespace?.StartsWith("ArViewer", StringComparison.Ordinal) == true;
}
