using System.Diagnostics;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// Brings a model's meshes and textures to the GPU over several frames: meshes are cut into
/// pieces and textures' mip levels made on a worker, then each frame sends pieces and bands of
/// texture rows until its
/// <see cref="Budget"/> is spent. A model's task completes when its last slice is up, so the
/// importer shows it whole. Models go up in the order they came. Main thread.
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

    public int Pending => _models.Count;

    public Task Prepare(IReadOnlyList<Mesh> modelMeshes, IReadOnlyList<Texture> modelTextures)
    {
        var model = new Model();
        foreach (var mesh in modelMeshes)
            if (!mesh.IsReleased && meshes.Expect(mesh))
                model.Meshes.Add(new MeshWork(mesh, Task.Run(() => MeshChunker.Split(mesh))));
        foreach (var texture in modelTextures)
            if (textures.Expect(texture) is { } incoming) model.Textures.Add(incoming);
        if (model.Meshes.Count == 0 && model.Textures.Count == 0) return Task.CompletedTask;
        _models.Add(model);
        return model.Done.Task;
    }

    /// <summary>Sends slices until the frame's budget is spent or nothing is ready; once per frame.</summary>
    public void Step()
    {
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
        foreach (var model in _models)
        {
            foreach (var work in model.Meshes) GpuMeshes.Unload(work.Pieces.ToArray());
            model.Done.TrySetResult();
        }
        _models.Clear();
    }
}
