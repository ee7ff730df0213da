using BenchmarkDotNet.Running;

// `dotnet run -c Release --project bench/ArViewer.Benchmarks -- --filter '*'` runs them all.
BenchmarkSwitcher.FromAssembly(typeof(ArViewer.Benchmarks.FrameLoopBenchmarks).Assembly).Run(args);
