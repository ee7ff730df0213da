namespace ArViewer.Runtime;

/// <summary>
/// Morphs this object's mesh by <see cref="Weights"/>, which the model's <see cref="GltfAnimation"/>
/// sets each frame. The blending runs on a worker into a second mesh of this copy's own; once that
/// mesh is on the GPU the renderer swaps to it, so the main thread never touches a vertex and no
/// frame shows a half-made shape. Until the first blend is up, the file's default shape is drawn.
/// Main thread.
/// </summary>
public sealed class GltfMorph : Component
{
    public MorphTargets? Targets;

    /// <summary>One weight per target.</summary>
    public float[] Weights = [];

    [NotCopied] private float[]? _wanted;
    [NotCopied] private Mesh? _front, _back;
    [NotCopied] private Task<Mesh>? _blend;
    [NotCopied] private Task? _upload;
    [NotCopied] private bool _failed;

    protected override void LateUpdate()
    {
        if (Targets == null || _failed || GetComponent<Renderer>() is not { Mesh: { } shown } renderer) return;
        if (_blend != null)
        {
            if (!_blend.IsCompleted) return;
            if (_blend.IsFaulted)
            {
                _failed = true;
                Log.Error($"glTF: the morph of '{SceneObject.Name}' stopped: {Engine.Describe(_blend.Exception!)}");
                return;
            }
            _back = _blend.Result;
            _blend = null;
            _upload = Engine.CurrentOrNull?.Platform.Renderer.PrepareAsync([_back!], []) ?? Task.CompletedTask;
        }
        if (_upload != null)
        {
            if (!_upload.IsCompleted) return;
            _upload = null;
            renderer.Mesh = _back;
            (_front, _back) = (_back, _front);
            shown = renderer.Mesh!;
        }
        if (_wanted != null && Weights.AsSpan().SequenceEqual(_wanted)) return;
        if (shown.Vertices.Length != Targets.VertexCount) return;
        var weights = _wanted = Weights.ToArray();
        var back = _back;
        var targets = Targets;
        _blend = Task.Run(() =>
        {
            back ??= CopyOf(shown);
            var (positions, normals) = targets.Blend(weights);
            back.Normals = normals;
            back.Vertices = positions;
            return back;
        });
    }

    protected override void OnDestroy()
    {
        // Only the copies made here are ours; the model's own mesh stays with the model.
        if (_blend is { } running)
        {
            ((IAsyncResult)running).AsyncWaitHandle.WaitOne();
            if (running.IsCompletedSuccessfully) _back = running.Result;
        }
        _front?.Destroy();
        _back?.Destroy();
    }

    /// <summary>A mesh sharing everything but the positions and normals, which the blend replaces.</summary>
    private static Mesh CopyOf(Mesh source)
    {
        var copy = new Mesh
        {
            Name = source.Name,
            Uv = source.Uv,
            Uv2 = source.Uv2,
            BoneIndices = source.BoneIndices,
            BoneWeights = source.BoneWeights,
            Colors = source.Colors,
            Normals = source.Normals,
            Vertices = source.Vertices,
        };
        for (int i = 0; i < source.SubMeshes.Count; i++) copy.AddSubMesh(source.SubMeshes[i], source.GetTopology(i));
        return copy;
    }
}
