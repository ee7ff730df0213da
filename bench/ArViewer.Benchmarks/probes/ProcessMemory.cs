/*
 * Reads this process's memory from /proc/self, glibc's mallinfo2 and the GC, and prints it as
 * tables. Now takes one snapshot into a Stage, and PrintStages lays out a series of them in the
 * order given. PrintMappings and PrintAnonymous each walk /proc/self/smaps afresh: a mapping's
 * header line sets the current mapping, and the Rss line after it is booked to that one. Nothing
 * is kept between calls, so callers hold the stages themselves.
 */
using System.Runtime.InteropServices;

namespace ArViewer.Benchmarks;

/// <summary>
/// This process's memory as the kernel, glibc's malloc and the GC see it: resident and peak
/// (VmRSS, VmHWM), the anonymous share, malloc's heap in use and free, the GC's heap and
/// committed bytes, threads; and the largest mappings by resident size.
/// </summary>
internal static partial class ProcessMemory
{
    /// <summary>
    /// Sizes are in MiB, converted once in Now.
    /// </summary>
    public readonly record struct Stage(string Name, double Rss, double Peak, double Anon, double MallocUsed, double MallocFree, double MallocMapped,
        double GcHeap, double GcCommitted, double GcFragmented, int Threads);

    public static Stage Now(string name)
    {
        var status = File.ReadLines("/proc/self/status").Select(l => l.Split(':', 2)).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => p[1].Trim());
        // A value such as "123904 kB" gives 123904 / 1024 = 121. A missing key reads as 0, while
        // Threads below must be present.
        double Mb(string key) => status.TryGetValue(key, out var v) ? long.Parse(v.Split(' ')[0]) / 1024.0 : 0;
        var m = MallInfo2();
        // The GC's figures date from its last collection, so they stand still between collections
        // while RSS moves.
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        const double MiB = 1048576.0;
        return new Stage(name, Mb("VmRSS"), Mb("VmHWM"), Mb("RssAnon"), m.Uordblks / MiB, m.Fordblks / MiB, m.Hblkhd / MiB,
            gc.HeapSizeBytes / MiB, gc.TotalCommittedBytes / MiB, gc.FragmentedBytes / MiB, int.Parse(status["Threads"]));
    }

    public static void PrintStages(IEnumerable<Stage> stages)
    {
        Console.WriteLine("| stage | RSS | peak | anonymous | malloc in use | malloc free | of it mmapped | GC heap | GC committed | GC fragmented | threads |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var s in stages)
            Console.WriteLine($"| {s.Name} | {s.Rss:0.0} | {s.Peak:0.0} | {s.Anon:0.0} | {s.MallocUsed:0.0} | {s.MallocFree:0.0} | {s.MallocMapped:0.0} | {s.GcHeap:0.0} | {s.GcCommitted:0.0} | {s.GcFragmented:0.0} | {s.Threads} |");
    }

    /// <summary>Resident MB by mapping: files by name, anonymous ones by size class (stacks are 8 MB reservations).</summary>
    public static void PrintMappings(int rows = 30)
    {
        var byName = new Dictionary<string, long>();
        string current = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            int dash = line.IndexOf('-');
            // A header starts with an address range in lowercase hex; field lines such as "Rss:"
            // fail this test.
            if (dash > 0 && line.AsSpan(0, dash).IndexOfAnyExcept("0123456789abcdef") < 0)
            {
                // A limit of six parts keeps a path with spaces whole in the last one.
                var f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var range = f[0].Split('-');
                // The range 7f1c00000000-7f1c00021000 spans 0x21000 bytes, which is 132 KB.
                long size = (Convert.ToInt64(range[1], 16) - Convert.ToInt64(range[0], 16)) / 1024;
                string path = f.Length > 5 ? f[5].Trim() : "";
                // Mappings that share a key add up, so the several segments of one library make a
                // single row.
                current = path.Length > 0 ? Path.GetFileName(path) is { Length: > 0 } n ? n : path
                    : $"anonymous {(f[1].Contains('x') ? "exec" : "data")} {SizeClass(size)}";
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                byName[current] = byName.GetValueOrDefault(current) + long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim());
        }
        Console.WriteLine("| mapping | resident MB |");
        Console.WriteLine("|---|---|");
        foreach (var (name, kib) in byName.OrderByDescending(kv => kv.Value).Take(rows))
            Console.WriteLine($"| {name} | {kib / 1024.0:0.0} |");
    }

    /// <summary>The largest anonymous mappings one by one: address, size, resident, permissions.</summary>
    public static void PrintAnonymous(int rows = 25)
    {
        var found = new List<(string Range, long Size, long Rss, string Perms)>();
        string range = "", perms = "";
        long size = 0;
        bool anonymous = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            int dash = line.IndexOf('-');
            if (dash > 0 && line.AsSpan(0, dash).IndexOfAnyExcept("0123456789abcdef") < 0)
            {
                var f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var r = f[0].Split('-');
                size = (Convert.ToInt64(r[1], 16) - Convert.ToInt64(r[0], 16)) / 1024;
                range = f[0];
                perms = f[1];
                string path = f.Length > 5 ? f[5].Trim() : "";
                // Other bracketed names, such as [stack], are left out.
                anonymous = path.Length == 0 || path == "[heap]";
                if (path == "[heap]") perms += " heap";
            }
            else if (anonymous && line.StartsWith("Rss:", StringComparison.Ordinal))
                found.Add((range, size, long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim()), perms));
        }
        // The heading sums all the mappings found, not just the rows printed.
        Console.WriteLine($"| anonymous mapping ({found.Count}, {found.Sum(f => f.Rss) / 1024.0:0.0} MB resident) | size KB | resident KB | perms |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var f in found.OrderByDescending(f => f.Rss).Take(rows))
            Console.WriteLine($"| {f.Range} | {f.Size} | {f.Rss} | {f.Perms} |");
    }

    /// <summary>
    /// Arms are tried in order: 8192 and 8196 KB must come before the arm for sizes under 64 MB,
    /// which would otherwise take them; 8200 KB does fall through to it.
    /// </summary>
    private static string SizeClass(long kib) => kib switch
    {
        < 1024 => "< 1 MB",
        < 8 * 1024 => "1–8 MB",
        8 * 1024 or 8 * 1024 + 4 => "8 MB (thread stacks)",
        < 64 * 1024 => "8–64 MB",
        65536 => "64 MB (malloc arenas)",
        _ => "≥ 64 MB",
    };

    /// <summary>
    /// The layout must match glibc's struct mallinfo2, ten size_t fields in this order. Fields that
    /// go unread still fix the offsets of the others: on 64-bit, Uordblks sits at byte 56.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo MallInfo2();

    /// <summary>
    /// The pad is the number of bytes to leave untrimmed at the top of the heap; the result is 1
    /// when memory went back to the system, otherwise 0.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    public static partial int MallocTrim(nuint pad);
}
