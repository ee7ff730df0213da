namespace ArViewer.Benchmarks;

/// <summary>
/// The import table: for each generated file, raylib's LoadModel against our import, both ending
/// with the model on the GPU, cold (first in a fresh process) and warm (median of the next five);
/// then our import inside the app's frame loop with the real renderer: the longest frame before the
/// model is drawn, the frames over twice the median and over 16.7 ms, and the first frame that
/// draws the model against the later ones (where an upload on first draw shows). Every number comes from its own child process.
/// </summary>
internal static class ImportTableProbe
{
    public static int Run(string[] args)
    {
        if (!Probes.NeedsDisplay()) return 3;
        var folder = ChildRun.TempFolder("models");
        var only = Probes.Option(args, "--only", "");
        var files = BenchModelFiles.WriteAll(folder).Where(f => only == "" || f.Name == only).ToList();
        Console.WriteLine("| file | contents | Raylib cold | ours cold | ratio | Raylib warm | ours warm | ratio | importing in the app's loop: longest frame cold / warm (median) [main thread's CPU] | frames > 2× median | frames > 16.7 ms | first frame drawing it / later ones [CPU] |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var f in files)
        {
            var raylib = ChildRun.Start(ChildRun.ThisDll, ["child-import", "--side", "raylib", "--file", f.Path], []).Result();
            var ours = ChildRun.Start(ChildRun.ThisDll, ["child-import", "--side", "ours", "--file", f.Path], []).Result();
            if (args.Contains("--verbose")) Console.WriteLine($"  {f.Name}: ours {string.Join(' ', ours.Select(kv => kv.Key + "=" + kv.Value))}");
            bool verbose = args.Contains("--verbose");
            var framesRun = ChildRun.Start(ChildRun.ThisDll, verbose ? ["child-import-frames", "--file", f.Path, "--verbose"] : ["child-import-frames", "--file", f.Path], []);
            if (verbose) foreach (var l in framesRun.Lines.Where(l => l.StartsWith("cold ") || l.StartsWith("warm "))) Console.WriteLine("  " + f.Name + " " + l);
            var frames = framesRun.Result();
            double rc = double.Parse(raylib["cold"]), oc = double.Parse(ours["cold"]), rw = double.Parse(raylib["warm"]), ow = double.Parse(ours["warm"]);
            Console.WriteLine($"| {f.Name} | {f.What} | {rc:0} ms | {oc:0} ms | {oc / rc:0.00} | {rw:0} ms | {ow:0} ms | {ow / rw:0.00} | " +
                $"{frames["coldLongest"]} / {frames["warmLongest"]} ms ({frames["coldMedian"]} / {frames["warmMedian"]}) [{frames["coldLongestCpu"]} / {frames["warmLongestCpu"]}] | " +
                $"{frames["coldOver2x"]} / {frames["warmOver2x"]} of {frames["coldFrames"]} / {frames["warmFrames"]} | {frames["coldOver16"]} / {frames["warmOver16"]} | " +
                $"{frames["coldFirst"]} / {frames["coldDrawing"]} ms [{frames["coldFirstCpu"]} / {frames["coldDrawingCpu"]}], " +
                $"{frames["warmFirst"]} / {frames["warmDrawing"]} ms [{frames["warmFirstCpu"]} / {frames["warmDrawingCpu"]}] |");
        }
        Directory.Delete(folder, recursive: true);
        return 0;
    }
}
