using System.Diagnostics;
using ArViewer.Runtime;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Transform = ArViewer.Runtime.Transform;

namespace ArViewer.Benchmarks;

/// <summary>
/// A 199,712-triangle .gltf (buffers in a data URI, one small texture) imported two ways:
/// ours (worker read, template and copy on the main thread, frames kept running) and raylib's
/// LoadModel, which does all of it on the calling thread and uploads to the GPU (llvmpipe under
/// Xvfb). Each method runs in its own BenchmarkDotNet process, so each has its own setup.
/// Run: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/ArViewer.Benchmarks -- --filter '*Import*'
/// (without a display the raylib case is skipped and says so).
/// </summary>
[Config(typeof(ImportConfig))]
[MemoryDiagnoser]
public class ImportBenchmarks
{
    private static readonly TimeSpan ImportTimeout = TimeSpan.FromSeconds(60);

    private string _folder = null!;
    private string _path = null!;
    private HeadlessHost? _host;
    private SceneObject? _container;
    private readonly List<double> _longestFrames = new();
    private string? _whyNoRaylib;

    // ---- ours ----

    [GlobalSetup(Target = nameof(OurImport))]
    public void SetupOurs()
    {
        ImportNotes.Clear(nameof(OurImport));
        WriteModel();
        _host = new HeadlessHost();
        _host.Step();
    }

    /// <summary>
    /// The import is started inside a frame and its continuation (the template and the copy) runs
    /// in a later frame's drain, as in the app; frames are stepped until it is done.
    /// </summary>
    [Benchmark]
    public SceneObject OurImport()
    {
        var host = _host!;
        var container = _container = new SceneObject("import");
        Task<SceneObject>? import = null;
        MainThread.Post(() => import = ImportAsync(container.Transform));

        double longest = 0;
        var frame = new Stopwatch();
        var total = Stopwatch.StartNew();
        while (import is not { IsCompleted: true })
        {
            frame.Restart();
            host.Step();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            if (total.Elapsed > ImportTimeout) throw new TimeoutException("the import did not end");
            // Leave the worker the core when nothing is queued, like a frame loop waiting for vsync.
            if (host.Engine.MainContext.PendingCount == 0 && !import!.IsCompleted) Thread.Sleep(1);
        }
        _longestFrames.Add(longest);
        return import.Result;
    }

    private async Task<SceneObject> ImportAsync(Transform container)
    {
        using var importer = new GltfImporter();
        if (!await importer.LoadAsync(_path)) throw new InvalidOperationException("import failed: " + importer.Error);
        if (importer.TriangleCount != GridModelFile.TriangleCount)
            throw new InvalidOperationException($"import gave {importer.TriangleCount} triangles");
        return importer.InstantiateMainScene(container);
    }

    // Destroying the copy is not part of the import; it keeps the scene from growing between runs.
    [IterationCleanup(Target = nameof(OurImport))]
    public void RemoveCopy()
    {
        Component.Destroy(_container);
        _host!.Step();
    }

    [GlobalCleanup(Target = nameof(OurImport))]
    public void CleanupOurs()
    {
        // The first import pays for the JIT; report it apart from the warm ones.
        if (_longestFrames.Count > 1)
        {
            var warm = _longestFrames.Skip(1).Order().ToArray();
            ImportNotes.Write(nameof(OurImport),
                $"longest frame {warm[warm.Length / 2]:0.0} ms median, {warm[^1]:0.0} ms worst, {_longestFrames[0]:0.0} ms cold first ({_longestFrames.Count} imports)");
        }
        _host?.Dispose();
        DeleteModel();
    }

    // ---- raylib ----

    [GlobalSetup(Target = nameof(RaylibLoadModel))]
    public void SetupRaylib()
    {
        ImportNotes.Clear(nameof(RaylibLoadModel));
        WriteModel();
        _whyNoRaylib = RaylibWindow.TryOpen();
        if (_whyNoRaylib != null)
        {
            ImportNotes.Write(nameof(RaylibLoadModel), ImportNotes.Skipped + _whyNoRaylib);
            Console.WriteLine("// RaylibLoadModel is SKIPPED; its time below is an empty call, not a measurement.");
            return;
        }
        var model = Raylib.LoadModel(_path);
        int triangles = 0;
        for (int i = 0; i < model.MeshCount; i++) unsafe { triangles += model.Meshes[i].TriangleCount; }
        Raylib.UnloadModel(model);
        if (triangles != GridModelFile.TriangleCount) throw new InvalidOperationException($"LoadModel gave {triangles} triangles");
        ImportNotes.Write(nameof(RaylibLoadModel), "all on the main thread (the whole call)");
        // raylib warns on every load that it narrows the uint indices to 16 bits (seen once above);
        // keep that line out of the measured calls.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
    }

    [Benchmark]
    public int RaylibLoadModel()
    {
        if (_whyNoRaylib != null) return 0;
        var model = Raylib.LoadModel(_path);
        int meshes = model.MeshCount;
        Raylib.UnloadModel(model);
        return meshes;
    }

    [GlobalCleanup(Target = nameof(RaylibLoadModel))]
    public void CleanupRaylib()
    {
        if (_whyNoRaylib == null) RaylibWindow.Close();
        DeleteModel();
    }

    // ---- the model file ----

    private void WriteModel()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"arviewer-import-bench-{Environment.ProcessId}");
        _path = GridModelFile.Write(_folder);
        Console.WriteLine($"// model: {GridModelFile.TriangleCount} triangles, {new FileInfo(_path).Length / 1e6:0.0} MB .gltf");
    }

    private void DeleteModel()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
