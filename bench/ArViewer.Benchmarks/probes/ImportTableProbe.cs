namespace ArViewer.Benchmarks;

/// <summary>
/// The import table: for each generated file, raylib's LoadModel against our import, both ending
/// with the model on the GPU, cold (first in a fresh process) and warm (median of the next five);
/// then our import inside the app's frame loop with the real renderer, from the scene load to the
/// frame that shows the model: the longest frame, and the frames over twice the median frame of
/// drawing the model afterwards and over 16.7 ms. Every number comes from its own child process.
/// </summary>
internal static class ImportTableProbe
{
    public static int Run(string[] args)
    {
        if (!Probes.NeedsDisplay()) return 3;
        var folder = ChildRun.TempFolder("models");
        var only = Probes.Option(args, "--only", "");
        var files = BenchModelFiles.WriteAll(folder).Where(f => only == "" || f.Name == only).ToList();
        Console.WriteLine("| file | contents | Raylib cold | ours cold | ratio | Raylib warm | ours warm | ratio | app frame loop, load → shown: longest frame cold / warm (median frame drawing it) | frames > 2× median | frames > 16.7 ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var f in files)
        {
            var raylib = ChildRun.Start(ChildRun.ThisDll, ["child-import", "--side", "raylib", "--file", f.Path], []).Result();
            var ours = ChildRun.Start(ChildRun.ThisDll, ["child-import", "--side", "ours", "--file", f.Path], []).Result();
            var frames = ChildRun.Start(ChildRun.ThisDll, ["child-import-frames", "--file", f.Path], []).Result();
            double rc = double.Parse(raylib["cold"]), oc = double.Parse(ours["cold"]), rw = double.Parse(raylib["warm"]), ow = double.Parse(ours["warm"]);
            Console.WriteLine($"| {f.Name} | {f.What} | {rc:0} ms | {oc:0} ms | {oc / rc:0.00} | {rw:0} ms | {ow:0} ms | {ow / rw:0.00} | " +
                $"{frames["coldLongest"]} / {frames["warmLongest"]} ms (median {frames["coldMedian"]} / {frames["warmMedian"]}) | " +
                $"{frames["coldOver2x"]} / {frames["warmOver2x"]} of {frames["coldFrames"]} / {frames["warmFrames"]} | {frames["coldOver16"]} / {frames["warmOver16"]} |");
        }
        Directory.Delete(folder, recursive: true);
        return 0;
    }
}
