using System.Collections.Concurrent;
using System.Diagnostics;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// Brings a model's meshes and textures to the GPU over several frames: meshes are cut into
/// pieces and textures' mip levels made on a worker, then each frame sends pieces and bands of
/// texture rows until its
/// <see cref="Budget"/> is spent. A model's task completes when its last slice is up, so the
/// importer shows it whole. Models go up in the order they came. <see cref="Prepare"/> may be
/// called on a worker (an import's, which cuts the meshes there and then); the rest is main thread.
/// </summary>
internal sealed class GpuUploads(GpuMeshes meshes, GpuTextures textures) : IDisposable
{
    /// <summary>Main-thread time per frame for uploads; at least one slice goes up each frame.</summary>
    public static readonly TimeSpan Budget = TimeSpan.FromMilliseconds(4);

    /// <summary>Texture rows sent in one slice.</summary>
    private const int TextureSliceBytes = 1 << 20;

    private readonly List<Model> _models = new();
    private readonly Stopwatch _clock = new();

    private sealed class MeshWork(Mesh mesh, Task<List<MeshChunker.Chunk>> cut)
    {
        public readonly Mesh Mesh = mesh;
        public readonly int Version = mesh.Version;
        public readonly Task<List<MeshChunker.Chunk>> Cut = cut;
        public readonly List<GpuMeshes.Piece> Pieces = new();
    }

    private sealed class Model
    {
        public readonly List<MeshWork> Meshes = new();
        public readonly List<GpuTextures.Incoming> Textures = new();
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>A model prepared on a worker, its meshes already cut, waiting for the main thread.</summary>
    private sealed record Arrival(Model Model, IReadOnlyList<Mesh> Meshes, Task<List<MeshChunker.Chunk>>[] Cuts, IReadOnlyList<Texture> Textures);

    private readonly ConcurrentQueue<Arrival> _arrivals = new();

    public int Pending => _models.Count + _arrivals.Count;

    public Task Prepare(IReadOnlyList<Mesh> modelMeshes, IReadOnlyList<Texture> modelTextures)
    {
        if (!MainThread.IsMain)
        {
            // The worker's time is free and the main thread may take the model in without waiting for a cut.
            var cuts = new Task<List<MeshChunker.Chunk>>[modelMeshes.Count];
            for (int i = 0; i < cuts.Length; i++) cuts[i] = CutHere(modelMeshes[i]);
            var arrival = new Arrival(new Model(), modelMeshes, cuts, modelTextures);
            _arrivals.Enqueue(arrival);
            return arrival.Model.Done.Task;
        }
        var model = TakeIn(new Model(), modelMeshes, null, modelTextures);
        if (model == null) return Task.CompletedTask;
        return model.Done.Task;
    }

    private static Task<List<MeshChunker.Chunk>> CutHere(Mesh mesh)
    {
        try { return Task.FromResult(MeshChunker.Split(mesh)); }
        catch (Exception e) { return Task.FromException<List<MeshChunker.Chunk>>(e); }
    }

    /// <summary>Queues the model's meshes and textures that are not up yet; null (and done) when none is left.</summary>
    private Model? TakeIn(Model model, IReadOnlyList<Mesh> modelMeshes, Task<List<MeshChunker.Chunk>>[]? cuts, IReadOnlyList<Texture> modelTextures)
    {
        for (int i = 0; i < modelMeshes.Count; i++)
        {
            var mesh = modelMeshes[i];
            if (!mesh.IsReleased && meshes.Expect(mesh))
                model.Meshes.Add(new MeshWork(mesh, cuts?[i] ?? Task.Run(() => MeshChunker.Split(mesh))));
        }
        foreach (var texture in modelTextures)
            if (textures.Expect(texture) is { } incoming) model.Textures.Add(incoming);
        if (model.Meshes.Count == 0 && model.Textures.Count == 0)
        {
            model.Done.TrySetResult();
            return null;
        }
        _models.Add(model);
        return model;
    }

    /// <summary>Sends slices until the frame's budget is spent or nothing is ready; once per frame.</summary>
    public void Step()
    {
        while (_arrivals.TryDequeue(out var arrival)) TakeIn(arrival.Model, arrival.Meshes, arrival.Cuts, arrival.Textures);
        if (_models.Count == 0) return;
        _clock.Restart();
        while (_models.Count > 0)
        {
            var model = _models[0];
            if (!SendOne(model))
            {
                if (model.Meshes.Count > 0 || model.Textures.Count > 0)
                {
                    // The worker is still cutting: wait for it within what is left of the budget, else next frame.
                    var left = Budget - _clock.Elapsed;
                    Task? cutting = model.Meshes.FirstOrDefault(w => !w.Cut.IsCompleted)?.Cut;
                    cutting ??= model.Textures.FirstOrDefault(t => !GpuTextures.Ready(t))?.LowerLevels;
                    if (cutting == null || left <= TimeSpan.Zero || !((IAsyncResult)cutting).AsyncWaitHandle.WaitOne(left)) return;
                    continue;
                }
                _models.RemoveAt(0);
                model.Done.TrySetResult();
                continue;
            }
            if (_clock.Elapsed >= Budget) return;
        }
    }

    /// <summary>Sends one slice of the model; false when none is ready (all sent, or the cutting is not done).</summary>
    private bool SendOne(Model model)
    {
        for (int i = 0; i < model.Meshes.Count; i++)
        {
            var work = model.Meshes[i];
            if (!meshes.IsComing(work.Mesh))
            {
                // Freed while it was going up.
                GpuMeshes.Unload(work.Pieces.ToArray());
                model.Meshes.RemoveAt(i--);
                continue;
            }
            if (!work.Cut.IsCompleted) continue;
            if (work.Cut.IsFaulted)
            {
                Log.Error($"Mesh '{work.Mesh.Name}' could not be cut for the GPU: {Engine.Describe(work.Cut.Exception!)}");
                meshes.Arrived(work.Mesh, work.Version, work.Pieces.ToArray());
                model.Meshes.RemoveAt(i);
                return true;
            }
            var chunks = work.Cut.Result;
            if (work.Pieces.Count < chunks.Count)
            {
                var chunk = chunks[work.Pieces.Count];
                work.Pieces.Add(new GpuMeshes.Piece(chunk.SubMesh, GpuMeshes.Upload(chunk)));
            }
            if (work.Pieces.Count == chunks.Count)
            {
                meshes.Arrived(work.Mesh, work.Version, work.Pieces.ToArray());
                model.Meshes.RemoveAt(i);
            }
            return true;
        }
        if (model.Textures.Count > 0)
        {
            var incoming = model.Textures[0];
            if (!textures.IsComing(incoming)) model.Textures.RemoveAt(0);
            else if (!GpuTextures.Ready(incoming)) return false;
            else if (textures.SendRows(incoming, TextureSliceBytes))
            {
                textures.Arrived(incoming);
                model.Textures.RemoveAt(0);
            }
            return true;
        }
        return false;
    }

    /// <summary>Ends every pending model (the window is closing); their tasks complete so nothing waits forever.</summary>
    public void Dispose()
    {
        while (_arrivals.TryDequeue(out var arrival)) arrival.Model.Done.TrySetResult();
        foreach (var model in _models)
        {
            foreach (var work in model.Meshes) GpuMeshes.Unload(work.Pieces.ToArray());
            model.Done.TrySetResult();
        }
        _models.Clear();
    }
}
