using System.Globalization;

namespace ArViewer.Benchmarks;

/// <summary>
/// Start and first import of several builds of the desktop program side by side, each against
/// Raylib in the same run: process start → first frame shown (against a bare Raylib-cs window) with
/// its peak memory, and for each file the first import in a fresh process (cold) and the median of
/// the next five (warm) against Raylib's LoadModel. A build is <c>--build NAME=PROGRAM[,VAR=VALUE…]</c>:
/// a .dll (run with dotnet exec) or a published program, with environment variables of its own;
/// without one, this probe's own copy of the program. Medians over <c>--runs N</c> (default 5),
/// the builds taking turns within each run. <c>--warm-up</c>: the program's glTF warm-up runs before
/// the first import, as it does when the program starts (the window's frames go on while it runs).
/// </summary>
internal static class ColdStartProbe
{
    public static int Run(string[] args)
    {
        if (!Probes.NeedsDisplay()) return 3;
        int runs = int.Parse(Probes.Option(args, "--runs", "5"), CultureInfo.InvariantCulture);
        var builds = ProbeBuild.FromArgs(args);
        bool warmUp = args.Contains("--warm-up");
        var names = Probes.Option(args, "--files", "many-meshes,skinned").Split(',');
        var folder = ChildRun.TempFolder("cold-models");
        var files = BenchModelFiles.WriteAll(folder).Where(f => names.Contains(f.Name)).ToList();
        var rows = builds.ToDictionary(b => b.Name, _ => new Dictionary<string, List<double>>());
        void Add(string build, string key, double value)
        {
            var row = rows[build];
            if (!row.TryGetValue(key, out var list)) row[key] = list = new List<double>();
            list.Add(value);
        }
        for (int r = 0; r < runs; r++)
        {
            foreach (var b in builds)
            {
                var data = ChildRun.TempFolder("cold-data-" + b.Name);
                var bare = ChildRun.Start(ChildRun.ThisDll, ["child-bare-window", "--frames", "1"], [BareWindow.FirstFrameLine]);
                var ours = ChildRun.Start(b.Program, ["--data", data, "--frames", "60"], [BareWindow.FirstFrameLine], environment: b.Environment);
                double first = At(ours, BareWindow.FirstFrameLine), bareFirst = At(bare, BareWindow.FirstFrameLine);
                Add(b.Name, "first", first);
                Add(b.Name, "bare", bareFirst);
                Add(b.Name, "firstRatio", first / bareFirst);
                Add(b.Name, "rss", ours.PeakRssKiB / 1024.0);
                Add(b.Name, "bareRss", bare.PeakRssKiB / 1024.0);
                foreach (var f in files)
                {
                    var raylib = ChildRun.Start(ChildRun.ThisDll, ["child-import", "--side", "raylib", "--file", f.Path], []).Result();
                    var mine = ChildRun.Start(b.Program, warmUp ? ["--probe-import", f.Path, "--warm-up"] : ["--probe-import", f.Path], [], environment: b.Environment).Result();
                    double rc = D(raylib["cold"]), rw = D(raylib["warm"]), oc = D(mine["cold"]), ow = D(mine["warm"]);
                    Add(b.Name, f.Name + ".cold", oc);
                    Add(b.Name, f.Name + ".coldRatio", oc / rc);
                    Add(b.Name, f.Name + ".warm", ow);
                    Add(b.Name, f.Name + ".warmRatio", ow / rw);
                    Add(b.Name, f.Name + ".coldRead", D(mine["coldRead"]));
                    Add(b.Name, f.Name + ".coldJit", D(mine["coldJit"]));
                    Add(b.Name, f.Name + ".coldJitMethods", D(mine["coldJitMethods"]));
                }
            }
            Console.Error.WriteLine($"run {r + 1} of {runs} done");
        }
        Console.WriteLine($"Medians of {runs} runs (ours / Raylib's in the same run):");
        Console.Write("| build | start → first frame | / bare window | peak RSS (bare) |");
        foreach (var f in files) Console.Write($" {f.Name} cold (read) [JIT: ms, methods] | ratio | warm | ratio |");
        Console.WriteLine();
        Console.WriteLine("|---|---|---|---|" + string.Concat(files.Select(_ => "---|---|---|---|")));
        foreach (var b in builds)
        {
            var row = rows[b.Name];
            double M(string key) => Probes.Median(row[key]);
            Console.Write($"| {b.Name} | {M("first"):0} ms | {M("firstRatio"):0.00} | {M("rss"):0} MB ({M("bareRss"):0}) |");
            foreach (var f in files)
                Console.Write($" {M(f.Name + ".cold"):0} ms ({M(f.Name + ".coldRead"):0}) [{M(f.Name + ".coldJit"):0}, {M(f.Name + ".coldJitMethods"):0}] | {M(f.Name + ".coldRatio"):0.0} | {M(f.Name + ".warm"):0.0} ms | {M(f.Name + ".warmRatio"):0.00} |");
            Console.WriteLine();
        }
        Directory.Delete(folder, recursive: true);
        return 0;
    }

    private static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    private static double At(ChildRun run, string marker) =>
        run.LineAt.TryGetValue(marker, out var at) ? at
            : throw new InvalidOperationException($"no '{marker}' line (exit {run.ExitCode}); output:\n" + string.Join('\n', run.Lines.TakeLast(20)));
}
