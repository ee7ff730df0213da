using System.Globalization;
using System.Text.RegularExpressions;

namespace ArViewer.Benchmarks;

/// <summary>
/// Peak resident memory (VmHWM) of the desktop program in a scene (<c>--scene</c>, the placement
/// scene by default) over <c>--frames</c> (600) frames, against a bare Raylib-cs window of the same
/// size over as many frames in the same run. Builds as in cold-start (<c>--build NAME=PROGRAM[,VAR=VALUE…]</c>,
/// taking turns); <c>--service-apart</c> adds each build with the project service in a process of
/// its own (the service's share is the difference); <c>--cwd DIR</c> starts the programs there
/// (a launcher starts them in the home folder); medians over <c>--runs N</c> (1), and the split of
/// the memory at the peak (median of the runs, part by part) against the bare window's.
/// <c>--open FILE</c> runs the model viewer with that file instead (or a demo project's code: its
/// model, fetched from a service of this process first).
/// </summary>
internal static partial class MemoryProbe
{
    private sealed record Row(string Name, ProbeBuild Build, bool ServiceApart);

    public static int Run(string[] args)
    {
        if (!Probes.NeedsDisplay()) return 3;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        string frames = Probes.Option(args, "--frames", "600");
        string scene = Probes.Option(args, "--scene", "placement-demo");
        int runs = int.Parse(Probes.Option(args, "--runs", "1"));
        string? cwd = Probes.Option(args, "--cwd", "") is { Length: > 0 } c ? Path.GetFullPath(c) : null;
        string open = Probes.Option(args, "--open", "");
        string? fetched = null;
        if (open.Length > 0 && !File.Exists(open))
        {
            using var service = ArViewer.Desktop.EmbeddedService.Start();
            fetched = open = FrameSceneChild.DemoModel(service.BaseAddress, open);
        }
        string[] sceneArgs = open.Length > 0 ? ["--open", Path.GetFullPath(open)] : ["--scene", scene];
        if (open.Length > 0) scene = "model viewer (" + Path.GetFileName(open) + ")";
        var rows = new List<Row>();
        foreach (var b in ProbeBuild.FromArgs(args))
        {
            rows.Add(new Row(b.Name, b, false));
            if (args.Contains("--service-apart")) rows.Add(new Row(b.Name + ", service in its own process", b, true));
        }
        var peaks = rows.ToDictionary(r => r.Name, _ => new List<(double Peak, double Ratio, MemoryParts? Parts)>());
        var bares = new List<(double Peak, MemoryParts? Parts)>();
        for (int run = 0; run < runs; run++)
        {
            var bare = ChildRun.Start(ChildRun.ThisDll, ["child-bare-window", "--frames", frames], [], parts: true, workingDirectory: cwd);
            double b = bare.PeakRssKiB / 1024.0;
            bares.Add((b, bare.AtPeak));
            foreach (var row in rows)
            {
                var data = ChildRun.TempFolder("memory");
                var service = row.ServiceApart ? ServiceApart.Start() : null;
                string[] extra = service != null ? ["--service", service.Address] : [];
                var ours = ChildRun.Start(row.Build.Program, ["--data", data, .. sceneArgs, "--frames", frames, .. extra], [], TimeSpan.FromSeconds(300),
                    row.Build.Environment, parts: true, workingDirectory: cwd);
                service?.Dispose();
                if (ours.ExitCode != 0) Console.Error.WriteLine($"{row.Name}: the desktop program exited with {ours.ExitCode}");
                double o = ours.PeakRssKiB / 1024.0;
                peaks[row.Name].Add((o, o / b, ours.AtPeak));
                Directory.Delete(data, recursive: true);
            }
            Console.Error.WriteLine($"run {run + 1} of {runs} done");
        }

        if (fetched != null) File.Delete(fetched);
        Console.WriteLine($"| {scene}, {frames} frames | peak | bare window: peak | ratio | " + string.Join(" | ", MemoryParts.Names) + " |");
        Console.WriteLine("|---|---|---|---|" + string.Concat(MemoryParts.Names.Select(_ => "---|")));
        Console.WriteLine($"| bare window | {Probes.Median(bares.Select(x => x.Peak)):0} MB | | 1 | {Split(bares.Select(x => x.Parts))} |");
        foreach (var row in rows)
        {
            var p = peaks[row.Name];
            string spread = runs > 1 ? $" ({p.Min(x => x.Peak):0}–{p.Max(x => x.Peak):0})" : "";
            Console.WriteLine($"| {row.Name} | {Probes.Median(p.Select(x => x.Peak)):0} MB{spread} | {Probes.Median(bares.Select(x => x.Peak)):0} MB | {Probes.Median(p.Select(x => x.Ratio)):0.00} | {Split(p.Select(x => x.Parts))} |");
        }
        return 0;
    }

    private static string Split(IEnumerable<MemoryParts?> samples)
    {
        var known = samples.OfType<MemoryParts>().ToList();
        if (known.Count == 0) return string.Join(" | ", MemoryParts.Names.Select(_ => "–"));
        return string.Join(" | ", Enumerable.Range(0, MemoryParts.Names.Length).Select(i => $"{Probes.Median(known.Select(k => k.KiB[i] / 1024.0)):0}"));
    }

    /// <summary>The project service program from this probe's folder, on a free loopback port.</summary>
    private sealed partial class ServiceApart : IDisposable
    {
        private readonly System.Diagnostics.Process _process;

        private ServiceApart(System.Diagnostics.Process process, string address)
        {
            _process = process;
            Address = address;
        }

        public string Address { get; }

        public static ServiceApart Start()
        {
            var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "ArViewer.ProjectService.dll"), "--urls", "http://127.0.0.1:0" })
                info.ArgumentList.Add(a);
            var process = System.Diagnostics.Process.Start(info)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            string line = process.StandardOutput.ReadLine() ?? "";
            var address = Listening().Match(line);
            if (!address.Success)
            {
                process.Kill();
                throw new InvalidOperationException("the project service did not start: " + line);
            }
            return new ServiceApart(process, address.Value);
        }

        public void Dispose()
        {
            _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
        }

        [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
        private static partial Regex Listening();
    }
}
