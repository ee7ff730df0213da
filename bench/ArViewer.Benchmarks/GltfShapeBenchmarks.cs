using System.Diagnostics;
using ArViewer.Runtime;
using BenchmarkDotNet.Attributes;

namespace ArViewer.Benchmarks;

/// <summary>
/// Imports of shapes that used to hurt: a 20,000-node chain (each walk keeps its own stack, each
/// lookup is linear) and a skinned, animated character; each runs in a headless frame loop from
/// the read to the copy in the scene, as in the app.
/// Run: dotnet run -c Release --project bench/ArViewer.Benchmarks -- --filter '*GltfShape*'
/// </summary>
[MemoryDiagnoser]
public class GltfShapeBenchmarks
{
    private string _folder = null!, _chain = null!, _character = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "arviewer-bench-shapes-" + Environment.ProcessId);
        _chain = GltfShapeFiles.Chain(_folder, 20_000);
        _character = GltfShapeFiles.Character(_folder);
        _host = new HeadlessHost();
        _host.Step();
    }

    [Benchmark]
    public SceneObject Chain20000() => Import(_chain);

    [Benchmark]
    public SceneObject SkinnedCharacter() => Import(_character);

    private SceneObject Import(string path)
    {
        var container = new SceneObject("import");
        var importer = new GltfImporter { TimeLimit = TimeSpan.FromMinutes(5) };
        var load = importer.LoadAsync(path);
        var watch = Stopwatch.StartNew();
        while (!load.IsCompleted)
        {
            _host.Step();
            if (watch.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the import did not end");
            Thread.Sleep(1);
        }
        if (!load.Result) throw new InvalidOperationException(importer.Error);
        var copy = importer.InstantiateMainScene(container.Transform);
        importer.Dispose();
        return copy;
    }

    [IterationCleanup]
    public void Cleanup()
    {
        foreach (var root in _host.Engine.RootObjects.ToArray())
            if (root.Name == "import") Component.Destroy(root);
        _host.Step();
    }

    [GlobalCleanup]
    public void End()
    {
        _host.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
