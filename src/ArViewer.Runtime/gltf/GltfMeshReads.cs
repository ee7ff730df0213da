using System.Runtime.ExceptionServices;

namespace ArViewer.Runtime;

/// <summary>
/// The meshes planned off the BIN chunk, read by side workers from the start of SharpGLTF's parse
/// and by the reading thread itself once the parse is done, each mesh taken once from a shared
/// counter: the reading thread helps instead of waiting. Created and finished by one read.
/// </summary>
internal sealed class GltfMeshReads
{
    private readonly (string Label, GltfPrimitiveSource[] Primitives)[] _meshes;
    private readonly GltfReader.MeshRead?[] _read;
    private readonly GltfImportProgress _progress;
    private readonly ManualResetEventSlim _done = new(false);
    private int _next = -1, _left;

    private GltfMeshReads(GltfDirectMeshes plan, GltfImportProgress progress)
    {
        _meshes = plan.Meshes;
        _read = new GltfReader.MeshRead?[_meshes.Length];
        _left = _meshes.Length;
        _progress = progress;
        if (_left == 0) _done.Set();
    }

    /// <summary>Starts the side workers: one fewer than the import's width (the reading thread joins later), at least one, at most one a mesh.</summary>
    public static GltfMeshReads? Start(GltfDirectMeshes? plan, GltfImportProgress progress)
    {
        if (plan == null) return null;
        var reads = new GltfMeshReads(plan, progress);
        int helpers = Math.Min(Math.Max(1, GltfReader.SideBySide.MaxDegreeOfParallelism - 1), plan.Meshes.Length);
        for (int i = 0; i < helpers; i++) ThreadPool.QueueUserWorkItem(static r => r.Work(), reads, preferLocal: false);
        return reads;
    }

    /// <summary>Reads what is left on this thread, waits for the meshes still being read, and gives them by mesh index.</summary>
    /// <exception cref="OperationCanceledException">The import was cancelled meanwhile.</exception>
    public GltfReader.MeshRead[] Finish()
    {
        Work();
        _done.Wait();
        _progress.ThrowIfCancelled();
        return _read!;
    }

    private void Work()
    {
        int i;
        while ((i = Interlocked.Increment(ref _next)) < _meshes.Length)
        {
            if (!_progress.IsCancelled)
            {
                // A fault is kept in the mesh's result and thrown where the scene's walk meets the mesh.
                try { _read[i] = GltfReader.ReadMeshData(_meshes[i].Label, _meshes[i].Primitives); }
                catch (Exception e) { _read[i] = new GltfReader.MeshRead { Primitives = [], Failure = ExceptionDispatchInfo.Capture(e) }; }
            }
            if (Interlocked.Decrement(ref _left) == 0) _done.Set();
        }
    }
}
