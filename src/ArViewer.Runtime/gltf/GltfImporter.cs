using System.Diagnostics;

namespace ArViewer.Runtime;

/// <summary>
/// Imports one glTF 2.0 file (text with data URIs or satellite files beside it, or GLB) and puts
/// copies of its scene 0 into the scene. Make a new importer per load. <see cref="LoadAsync"/>
/// reads, validates and builds meshes, materials and textures on a worker; the template hierarchy
/// is built on the main thread at the first <see cref="InstantiateMainScene"/>, and every call
/// copies it. Call the members on the main thread; the await in <see cref="LoadAsync"/> resumes
/// there when a frame loop runs.
/// </summary>
public sealed class GltfImporter : IDisposable
{
    private GltfModelData? _data;
    private SceneObject? _template;
    private bool _started;
    private readonly GltfImportProgress _progress = new();

    /// <summary>The path or address given to <see cref="LoadAsync"/>.</summary>
    public string? Source { get; private set; }

    public bool IsLoaded => _data != null;

    /// <summary>Started and neither finished nor failed.</summary>
    public bool IsLoading => _started && _data == null && Error == null && !_disposed;

    /// <summary>Why the load failed, in one line; null while loading or after success.</summary>
    public string? Error { get; private set; }

    /// <summary>Triangles of all meshes of scene 0 (each mesh counted once).</summary>
    public int TriangleCount => _data?.TriangleCount ?? 0;

    /// <summary>The node animation that copies play, if the file has one.</summary>
    public GltfAnimationClip? Animation => _data?.Animation;

    /// <summary>
    /// The renderer the worker hands the meshes and textures to, so the model reaches the GPU
    /// before the load completes; by default the renderer of the engine the importer is made in.
    /// Null prepares nothing.
    /// </summary>
    public IRenderBackend? Renderer { get; init; } = Engine.CurrentOrNull?.Platform.Renderer;

    /// <summary>How long the read may take before the load is given up.</summary>
    public TimeSpan TimeLimit { get; set; } = GltfLimits.ImportTimeLimit;

    /// <summary>How far the load has come, 0 to 1 (read from any thread; it moves while the worker runs).</summary>
    public float Progress => _progress.Fraction;

    /// <summary>What the load is doing now, in a word or two ("parsing", "building meshes"…).</summary>
    public string Stage => _progress.Stage;

    /// <summary>Milliseconds the worker spent reading and building (for the logs and benchmarks).</summary>
    public double ReadMilliseconds { get; private set; }

    /// <summary>
    /// Called on the import worker with the file's bytes, read or downloaded, before they are
    /// parsed, so that readers of the file's own keys take them from here instead of fetching the
    /// file again (a downloaded model has no path to read). The import reads the same array
    /// meanwhile, so neither side writes to it; the call should return at once.
    /// </summary>
    public Action<byte[]>? FileRead { get; init; }

    /// <summary>False leaves saying a failure to the caller, which has <see cref="Error"/> (a reload that retries says it once).</summary>
    public bool LogsFailure { get; init; } = true;

    /// <summary>
    /// Loads a local file, or an http(s) address through <see cref="WebRequest"/> (within its time
    /// and size limits). Never throws: a failure logs one line and gives false.
    /// </summary>
    public async Task<bool> LoadAsync(string pathOrUrl)
    {
        if (_started) return Fail("this importer was already used; make a new one per load");
        _started = true;
        Source = pathOrUrl;
        try
        {
            Func<byte[]> file;
            string? folder;
            if (IsWebAddress(pathOrUrl))
            {
                using var request = WebRequest.Get(pathOrUrl);
                await request;
                if (request.Result != WebRequestResult.Success) return Fail(request.Error ?? "download failed");
                var data = request.Data ?? [];
                file = () => data;
                folder = null;
            }
            else
            {
                var path = Path.GetFullPath(pathOrUrl.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? new Uri(pathOrUrl).LocalPath : pathOrUrl);
                folder = Path.GetDirectoryName(path);
                file = () => ReadLocal(path);
            }
            var watch = Stopwatch.StartNew();
            var renderer = Renderer;
            Task upload = Task.CompletedTask;
            double workerMs = 0;
            // Reading the file, parsing it and handing the meshes to the renderer share one worker
            // task: each await costs a trip through the main-thread queue.
            var reading = Task.Run(() =>
            {
                var bytes = file();
                FileRead?.Invoke(bytes);
                var read = GltfReader.Read(bytes, folder, _progress);
                // The model shows whole: its meshes and textures reach the GPU, over frames, before the load completes.
                if (renderer != null && !_progress.IsCancelled && !_disposed) upload = renderer.PrepareAsync(read.Meshes, read.Textures);
                // Timed here, so the wait for the main thread is not counted as reading.
                workerMs = watch.Elapsed.TotalMilliseconds;
                return read;
            });
            var limit = TimeLimit;
            using (var timer = new CancellationTokenSource())
            {
                // The model joins the frame that sees the read end, not the one after it.
                var first = Task.WhenAny(reading, Task.Delay(limit, timer.Token));
                await new WithinFrameAwaitable(first);
                if (first.Result != reading)
                {
                    // SharpGLTF cannot be interrupted; our own steps stop at the next check, and the result is dropped.
                    _progress.Cancel();
                    _ = reading.ContinueWith(t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                    return Fail($"the import took longer than {limit.TotalSeconds:0} s and was given up");
                }
                timer.Cancel();
            }
            var model = await reading;
            ReadMilliseconds = workerMs;
            if (_disposed) return Fail("the importer was disposed during the load");
            await new WithinFrameAwaitable(upload);
            if (_disposed) return Fail("the importer was disposed during the load");
            _data = model;
            return true;
        }
        catch (Exception e)
        {
            return Fail(GltfFailure.Describe(e));
        }
    }

    /// <summary>
    /// Copies scene 0 under <paramref name="container"/> as its last child: one root object named
    /// for the scene ("Scene" when unnamed) that holds the scene's nodes. Returns that root.
    /// </summary>
    /// <exception cref="InvalidOperationException">No successful load, or not on the main thread.</exception>
    public SceneObject InstantiateMainScene(Transform container)
    {
        if (!MainThread.IsMain) throw new InvalidOperationException("InstantiateMainScene runs on the main thread");
        var data = _data ?? throw new InvalidOperationException("nothing was loaded" + (Error == null ? "" : ": " + Error));
        _template ??= GltfSceneBuilder.BuildTemplate(data);
        return Component.Instantiate(_template, container);
    }

    /// <summary>The template hierarchy itself, outside the scene, for pictures drawn apart from it.</summary>
    internal SceneObject Template
    {
        get
        {
            if (!MainThread.IsMain) throw new InvalidOperationException("Template runs on the main thread");
            var data = _data ?? throw new InvalidOperationException("nothing was loaded");
            return _template ??= GltfSceneBuilder.BuildTemplate(data);
        }
    }

    /// <summary>Frees the loaded meshes, materials and textures for good; only when no copy of them is left.</summary>
    internal void DestroyAssets()
    {
        if (_data is not { } data) return;
        foreach (var texture in data.Textures) texture.Destroy();
        foreach (var material in data.MeshMaterials.SelectMany(m => m).Distinct()) material.Destroy();
        foreach (var mesh in data.Meshes) mesh.Destroy();
    }

    private bool _disposed;

    /// <summary>Drops the template and the read data. Copies in the scene keep their meshes and materials.</summary>
    public void Dispose()
    {
        _disposed = true;
        _template = null;
        _data = null;
    }

    private bool Fail(string reason)
    {
        Error = reason;
        if (LogsFailure) Log.Error($"glTF import of '{Source}' failed: {reason}");
        return false;
    }

    private static bool IsWebAddress(string s) =>
        s.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || s.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private static byte[] ReadLocal(string path)
    {
        try
        {
            return LocalFile.ReadAllBytes(path, LocalFileKind.Model);
        }
        catch (FileNotFoundException) { throw new GltfImportException("file not found"); }
        catch (LocalFileException e) { throw new GltfImportException(e.Message); }
    }
}
