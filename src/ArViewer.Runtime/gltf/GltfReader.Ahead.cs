using System.Runtime.ExceptionServices;
using SharpGLTF.Schema2;

namespace ArViewer.Runtime;

// Work done side by side before the walk over the scene: decoding the pictures the materials will
// ask for (most of a textured import) and reading the meshes (most of a model of many parts). The
// walk then finds them ready and makes what it did before, in the same order: the same materials,
// the same log lines, the first fault of the file thrown where it was thrown.
internal sealed partial class GltfReader
{
    /// <summary>How wide the import's side-by-side work goes: at most four workers, and a core left for the frame loop.</summary>
    internal static readonly ParallelOptions SideBySide = new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 4) };

    private readonly Dictionary<int, Picture?> _decodedAhead = new();
    private Task<Picture?[]>? _early;
    private List<KeyValuePair<int, ArraySegment<byte>>> _earlySources = [];

    /// <summary>
    /// Starts decoding a GLB's pictures beside SharpGLTF's parse: they are the longest part of a
    /// textured import, and their bytes are known from the preflight already.
    /// </summary>
    private static Task<Picture?[]>? DecodeEarly(List<KeyValuePair<int, ArraySegment<byte>>> sources) => sources.Count == 0 ? null : Task.Run(() =>
    {
        var decoded = new Picture?[sources.Count];
        Parallel.For(0, sources.Count, SideBySide, i => decoded[i] = PictureFrom(ImageCodec.TryDecode(sources[i].Value, GltfLimits.MaxTexturePixels)));
        return decoded;
    });

    /// <summary>Waits for the early pictures and keeps them as decoded ahead; a failed decode is left to the reading, which meets it in its place.</summary>
    private void TakeEarly()
    {
        if (_early is not { } early) return;
        _early = null;
        Picture?[] decoded;
        try { decoded = early.GetAwaiter().GetResult(); }
        catch (Exception) { return; }
        for (int i = 0; i < decoded.Length; i++) _decodedAhead[_earlySources[i].Key] = decoded[i];
    }
    private readonly Dictionary<int, MeshRead> _meshesAhead = new();
    private GltfMeshReads? _meshesEarly;

    /// <summary>Takes the meshes read off the BIN chunk (reading the rest on this thread) and keeps them as read ahead.</summary>
    private void TakeMeshesEarly()
    {
        if (_meshesEarly is not { } early) return;
        _meshesEarly = null;
        var read = early.Finish();
        for (int i = 0; i < read.Length; i++) _meshesAhead[i] = read[i];
    }

    private void ReadAhead(Scene? scene, GltfImportProgress progress)
    {
        var (meshes, images) = UsedBy(scene);
        TakeMeshesEarly();
        meshes.RemoveAll(m => _meshesAhead.ContainsKey(m.LogicalIndex));
        if (_early != null)
        {
            // The meshes are read while the early pictures finish, even a single one.
            if (meshes.Count > 0) ReadMeshesAhead(meshes, progress);
            TakeEarly();
            images.RemoveAll(i => _decodedAhead.ContainsKey(i.LogicalIndex));
            if (images.Count > 1) DecodePicturesAhead(images, progress);
            return;
        }
        if (images.Count > 1) DecodePicturesAhead(images, progress);
        if (meshes.Count > 1) ReadMeshesAhead(meshes, progress);
    }

    private void DecodePicturesAhead(List<SharpGLTF.Schema2.Image> images, GltfImportProgress progress)
    {
        // The bytes are taken here: the decoders touch no SharpGLTF object.
        var contents = images.ConvertAll(i => i.Content.Content);
        var decoded = new Picture?[images.Count];
        try
        {
            Parallel.For(0, images.Count, SideBySide, (i, loop) =>
            {
                if (progress.IsCancelled) { loop.Stop(); return; }
                decoded[i] = PictureFrom(ImageCodec.TryDecode(contents[i].Span, GltfLimits.MaxTexturePixels));
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
        progress.ThrowIfCancelled();
        for (int i = 0; i < images.Count; i++) _decodedAhead[images[i].LogicalIndex] = decoded[i];
    }

    private void ReadMeshesAhead(List<SharpGLTF.Schema2.Mesh> meshes, GltfImportProgress progress)
    {
        var read = new MeshRead[meshes.Count];
        // ReadMeshData keeps a fault in its result, so the loop itself never throws.
        Parallel.For(0, meshes.Count, SideBySide, (i, loop) =>
        {
            if (progress.IsCancelled) { loop.Stop(); return; }
            read[i] = ReadMeshData(meshes[i]);
        });
        progress.ThrowIfCancelled();
        for (int i = 0; i < meshes.Count; i++) _meshesAhead[meshes[i].LogicalIndex] = read[i];
    }

    /// <summary>
    /// The meshes of the scene's nodes, and the pictures of the channels <see cref="MaterialOf"/>
    /// reads, of the materials of those meshes' primitives that have positions; each once.
    /// </summary>
    private static (List<SharpGLTF.Schema2.Mesh> Meshes, List<SharpGLTF.Schema2.Image> Images) UsedBy(Scene? scene)
    {
        var meshes = new List<SharpGLTF.Schema2.Mesh>();
        var images = new List<SharpGLTF.Schema2.Image>();
        if (scene == null) return (meshes, images);
        HashSet<int> nodes = new(), meshSeen = new(), materials = new(), imageSeen = new();
        var pending = new Stack<Node>(scene.VisualChildren);
        while (pending.Count > 0)
        {
            var node = pending.Pop();
            if (!nodes.Add(node.LogicalIndex)) continue;
            foreach (var child in node.VisualChildren) pending.Push(child);
            if (node.Mesh is not { } mesh || !meshSeen.Add(mesh.LogicalIndex)) continue;
            meshes.Add(mesh);
            // Pictures are decoded ahead only two or more at a time; with fewer in the file there is nothing to gather.
            if (scene.LogicalParent.LogicalImages.Count < 2) continue;
            foreach (var primitive in mesh.Primitives)
            {
                if (primitive.Material is not { } material || primitive.GetVertexAccessor("POSITION") == null || !materials.Add(material.LogicalIndex)) continue;
                foreach (var name in material.Unlit ? ["BaseColor"] : new[] { "BaseColor", "Emissive", "Normal", "Occlusion" })
                    if (material.FindChannel(name)?.Texture is { } texture && (texture.PrimaryImage ?? texture.FallbackImage) is { } image && imageSeen.Add(image.LogicalIndex))
                        images.Add(image);
            }
        }
        return (meshes, images);
    }
}
