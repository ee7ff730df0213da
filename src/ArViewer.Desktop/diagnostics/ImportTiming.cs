using System.Diagnostics;
using System.Runtime;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// Times imports of one file inside a real window's frame loop (unpaced), each ending with every
/// mesh and texture of the model on the GPU: the first in the process (cold: JIT, caches), then the
/// others (warm). The benchmarks use it in their own process; <c>--probe-import FILE</c> runs it in
/// the program itself, as it was built or published, which is where the cold figure matters.
/// </summary>
internal static class ImportTiming
{
    public const string ProbeOption = "--probe-import";

    /// <summary>The JIT's share of the first import: methods compiled and the time spent compiling (all threads).</summary>
    public static (long Methods, double Milliseconds) ColdJit { get; private set; }

    /// <summary>Each import's time to the GPU, and the worker's part of it (reading and building).</summary>
    public static (List<double> Total, List<double> Read) Run(DesktopHost host, string file, int repeat)
    {
        void Frame() => host.Engine.RunFrame(1f / 60, InputState.Empty);
        Frame();
        var times = new List<double>();
        var read = new List<double>();
        for (int i = 0; i < repeat; i++)
        {
            var container = new SceneObject("import");
            SceneObject? model = null;
            Exception? failure = null;
            long jitMethods = JitInfo.GetCompiledMethodCount();
            var jitTime = JitInfo.GetCompilationTime();
            var watch = Stopwatch.StartNew();
            MainThread.Post(async () =>
            {
                try
                {
                    using var importer = new GltfImporter();
                    if (!await importer.LoadAsync(file)) throw new InvalidOperationException("import failed: " + importer.Error);
                    read.Add(importer.ReadMilliseconds);
                    model = importer.InstantiateMainScene(container.Transform);
                    Upload(host.Renderer, model);
                }
                catch (Exception e) { failure = e; }
            });
            while (model == null && failure == null)
            {
                Frame();
                if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the import did not end");
            }
            if (failure != null) throw failure;
            times.Add(watch.Elapsed.TotalMilliseconds);
            if (i == 0) ColdJit = (JitInfo.GetCompiledMethodCount() - jitMethods, (JitInfo.GetCompilationTime() - jitTime).TotalMilliseconds);
            Component.Destroy(container);
            Frame();
            Assets.UnloadUnused();
            Frame();
        }
        return (times, read);
    }

    /// <summary>The hidden option: opens a window, times the imports, prints one "RESULT" line.</summary>
    internal static int RunOption(string[] args, int at)
    {
        if (at + 1 >= args.Length)
        {
            Console.Error.WriteLine($"ArViewer: {ProbeOption} needs a file");
            return Program.ExitBadSettings;
        }
        if (Program.MissingDisplay() is { } missing)
        {
            Console.Error.WriteLine($"ArViewer needs a graphical display ({missing} is not set)");
            return Program.ExitNoDisplay;
        }
        int r = Array.IndexOf(args, "--repeat");
        int repeat = r >= 0 && r + 1 < args.Length ? int.Parse(args[r + 1], System.Globalization.CultureInfo.InvariantCulture) : 6;
        var data = Path.Combine(Path.GetTempPath(), $"arviewer-probe-import-{Environment.ProcessId}");
        AppPaths.Configure(data);
        using var log = new LogSink(console: false);
        Log.Sink = log;
        try
        {
            // As the program starts it: the warm-up beside the window, done before the user's file comes.
            var clock = Stopwatch.StartNew();
            var warmUp = args.Contains("--warm-up") ? GltfWarmUp.Start() : null;
            List<double> times, read;
            double warmUpMs = 0;
            using (var host = new DesktopHost(540, 960))
            {
                host.Renderer.FrameRate = 0;
                while (warmUp is { IsCompleted: false }) host.Engine.RunFrame(1f / 60, InputState.Empty);
                if (warmUp != null) warmUpMs = clock.Elapsed.TotalMilliseconds;
                (times, read) = Run(host, Path.GetFullPath(args[at + 1]), repeat);
            }
            Console.WriteLine(Result(times, read) + FormattableString.Invariant($" warmUp={warmUpMs:0}"));
            return Program.ExitOk;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            Console.Error.WriteLine("ArViewer: the import probe failed: " + e.Message);
            return Program.ExitFailed;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    public static string Result(List<double> times, List<double> read) => FormattableString.Invariant(
        $"RESULT cold={times[0]:0.0} warm={Median(times.Skip(1)):0.0}") +
        (read.Count > 0 ? FormattableString.Invariant($" coldRead={read[0]:0.0} warmRead={Median(read.Skip(1)):0.0}") : "") +
        FormattableString.Invariant($" coldJitMethods={ColdJit.Methods} coldJit={ColdJit.Milliseconds:0.0}");

    private static void Upload(RaylibRenderer renderer, SceneObject root)
    {
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (r.Mesh is not { } mesh) continue;
            renderer.Meshes.Get(mesh);
            foreach (var m in r.Materials)
                if (m?.MainTexture is { } t) renderer.Textures.Get(t);
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
