namespace ArViewer.Benchmarks;

/// <summary>
/// Process start to the first presented frame, the desktop program (start scene, embedded service)
/// against a bare Raylib-cs window, one run each by default (<c>--runs N</c> for more); and the
/// desktop program's exit: from its "stopping" line after the last frame to the end of the process.
/// </summary>
internal static class StartupProbe
{
    private const string Stopping = "ArViewer stopping after";

    public static int Run(string[] args)
    {
        if (!Probes.NeedsDisplay()) return 3;
        int runs = int.Parse(Probes.Option(args, "--runs", "1"));
        var data = ChildRun.TempFolder("startup");
        Console.WriteLine("| run | ours: start → first frame | bare window | ratio | ours: last frame → exit |");
        Console.WriteLine("|---|---|---|---|---|");
        for (int r = 1; r <= runs; r++)
        {
            var bare = ChildRun.Start(ChildRun.ThisDll, ["child-bare-window", "--frames", "1"], [BareWindow.FirstFrameLine]);
            var ours = ChildRun.Start(ChildRun.DesktopDll, ["--data", data, "--frames", "120"], [BareWindow.FirstFrameLine, Stopping]);
            double oursFirst = At(ours, BareWindow.FirstFrameLine), bareFirst = At(bare, BareWindow.FirstFrameLine);
            double exit = ours.ExitAt - At(ours, Stopping);
            Console.WriteLine($"| {r} | {oursFirst:0} ms | {bareFirst:0} ms | {oursFirst / bareFirst:0.00} | {exit:0} ms |");
        }
        Directory.Delete(data, recursive: true);
        return 0;
    }

    private static double At(ChildRun run, string marker) =>
        run.LineAt.TryGetValue(marker, out var at) ? at
            : throw new InvalidOperationException($"no '{marker}' line (exit {run.ExitCode}); output:\n" + string.Join('\n', run.Lines.TakeLast(20)));
}
