using System.Diagnostics;

namespace ArViewer.Benchmarks;

/// <summary>
/// One child process, watched from outside: when given lines appear on its output (timed from the
/// moment it was started), its peak resident memory (VmHWM, polled), and when it exits.
/// </summary>
internal sealed class ChildRun
{
    public static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "ArViewer.Desktop.dll");

    public static string ThisDll => typeof(ChildRun).Assembly.Location;

    public readonly Dictionary<string, double> LineAt = new();
    public readonly List<string> Lines = new();
    public double ExitAt;
    public int ExitCode;
    public long PeakRssKiB;
    /// <summary>With <c>parts</c>: the split of the resident memory when it was highest.</summary>
    public MemoryParts? AtPeak;

    /// <summary>
    /// Runs <c>dotnet exec DLL ARGS</c> (or the program itself when <paramref name="dll"/> is not a
    /// .dll, as a published build is), noting when a line containing each marker first appears.
    /// </summary>
    public static ChildRun Start(string dll, IEnumerable<string> args, IEnumerable<string> markers, TimeSpan? timeout = null,
        IReadOnlyDictionary<string, string>? environment = null, bool parts = false, string? workingDirectory = null)
    {
        var run = new ChildRun();
        bool managed = dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(managed ? "dotnet" : dll) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDirectory != null) info.WorkingDirectory = workingDirectory;
        if (managed)
        {
            info.ArgumentList.Add("exec");
            info.ArgumentList.Add(dll);
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("ARVIEWER_", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) info.Environment[key] = value;
        var wanted = markers.ToArray();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            double at = clock.Elapsed.TotalMilliseconds;
            lock (run)
            {
                run.Lines.Add(e.Data);
                foreach (var m in wanted)
                    if (!run.LineAt.ContainsKey(m) && e.Data.Contains(m, StringComparison.Ordinal)) run.LineAt[m] = at;
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var limit = timeout ?? TimeSpan.FromSeconds(120);
        long splitAt = 0;
        while (!p.WaitForExit(10))
        {
            run.PeakRssKiB = Math.Max(run.PeakRssKiB, PeakRss(p.Id));
            // The split is read again each time the peak has grown by a megabyte.
            if (parts && run.PeakRssKiB > splitAt + 1024)
            {
                splitAt = run.PeakRssKiB;
                // A read that overlaps a change of the mappings can count pages twice: kept only while it agrees with the peak.
                if (MemoryParts.Read(p.Id) is { } now && now.TotalKiB > (run.AtPeak?.TotalKiB ?? 0) && now.TotalKiB <= PeakRss(p.Id) + 1024) run.AtPeak = now;
            }
            if (clock.Elapsed > limit)
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"{Path.GetFileName(dll)} {string.Join(' ', args)} did not exit in time");
            }
        }
        run.ExitAt = clock.Elapsed.TotalMilliseconds;
        p.WaitForExit();
        run.ExitCode = p.ExitCode;
        return run;
    }

    /// <summary>The child's result line ("RESULT key=value …") as a dictionary.</summary>
    public Dictionary<string, string> Result()
    {
        var line = Lines.LastOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the child printed no result; its output:\n" + string.Join('\n', Lines.TakeLast(30)));
        return line[7..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
    }

    private static long PeakRss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        }
        catch (IOException) { }
        return 0;
    }

    public static string TempFolder(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"arviewer-probe-{what}-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
