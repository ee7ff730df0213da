using System.Runtime.CompilerServices;
using ArViewer.Benchmarks;

// `dotnet run -c Release --project bench/ArViewer.Benchmarks -- --filter '*'` runs the BenchmarkDotNet
// benchmarks; `-- startup|memory|steady|import` run the whole-program probes (see probes/Probes.cs).
if (Probes.TryRun(args, out int exit)) return exit;
RunBenchmarkDotNet(args);
return 0;

// Kept out of Main so that a probe child process does not load BenchmarkDotNet.
[MethodImpl(MethodImplOptions.NoInlining)]
static void RunBenchmarkDotNet(string[] args) =>
    BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(FrameLoopBenchmarks).Assembly).Run(args);
