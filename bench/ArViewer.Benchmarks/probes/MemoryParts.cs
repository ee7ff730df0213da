namespace ArViewer.Benchmarks;

/// <summary>
/// A process's resident memory split by what holds it, from /proc/PID/smaps: anonymous memory
/// (the GC heap, malloc, stacks; with a software renderer the GPU's textures too), managed
/// assemblies, compiled code (the JIT's and the runtime's stubs, in its double-mapped memory),
/// the GL driver (Mesa and LLVM), and other native libraries and files.
/// </summary>
internal sealed class MemoryParts
{
    public static readonly string[] Names = ["anonymous", "assemblies", "compiled code", "GL driver", "other native"];

    public readonly long[] KiB = new long[Names.Length];

    public long TotalKiB => KiB.Sum();

    public static MemoryParts? Read(int pid)
    {
        try
        {
            var parts = new MemoryParts();
            int part = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                if (IsMappingLine(line)) part = PartOf(line);
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                    parts.KiB[part] += long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim());
            }
            return parts;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // "start-end perms offset dev inode [path]"; the field lines ("Rss:  12 kB") start with a capital.
    private static bool IsMappingLine(string line)
    {
        int dash = line.IndexOf('-');
        return dash > 0 && line.AsSpan(0, dash).IndexOfAnyExcept("0123456789abcdef") < 0;
    }

    private static int PartOf(string line)
    {
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        string path = fields.Length > 5 ? fields[5].Trim() : "";
        if (path.Length == 0 || path.StartsWith('[')) return 0;
        if (path.Contains("doublemapper", StringComparison.Ordinal)) return 2;
        if (path.EndsWith(".dll", StringComparison.Ordinal)) return 1;
        if (path.Contains("libLLVM", StringComparison.Ordinal) || path.Contains("/dri/", StringComparison.Ordinal) || path.Contains("libgallium", StringComparison.Ordinal)) return 3;
        return 4;
    }
}
