using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace ArViewer.Runtime;

/// <summary>
/// The SharpGLTF side of the importer: parses the file with a confined resolver and our own bounds
/// checks in place of SharpGLTF's validation, then copies scene 0 into plain <see cref="GltfModelData"/> (meshes, materials and
/// textures built here, off the main thread). Import worker; one reader per file.
/// </summary>
internal sealed partial class GltfReader
{
    private readonly ModelRoot _model;
    private readonly Dictionary<int, Texture2D?> _textures = new();
    private readonly Dictionary<int, Material> _materials = new();
    private Material? _defaultMaterial;

    private readonly IReadOnlyDictionary<int, int> _nodeLights;
    private readonly IReadOnlyDictionary<int, GltfSparse> _sparse;

    private GltfReader(ModelRoot model, IReadOnlyDictionary<int, int> nodeLights, IReadOnlyDictionary<int, GltfSparse> sparse)
    {
        _model = model;
        _nodeLights = nodeLights;
        _sparse = sparse;
    }

    /// <param name="file">The .gltf or .glb bytes.</param>
    /// <param name="folder">The model's folder, or null for a downloaded model (no external files).</param>
    /// <param name="progress">Receives the stages; its cancellation ends the read between nodes.</param>
    /// <param name="directMeshes">Read a plain GLB's meshes straight from its BIN chunk where it allows (off: every mesh through the library, as a check of the two).</param>
    public static GltfModelData Read(byte[] file, string? folder, GltfImportProgress? progress = null, bool directMeshes = true)
    {
        progress ??= new GltfImportProgress();
        progress.Report(0.01f, "checking");
        var found = GltfPreflight.Check(file, forReading: true, directMeshes);
        progress.ThrowIfCancelled();
        progress.Report(0.05f, "parsing");
        var nodeLights = new Dictionary<int, int>();
        var files = folder == null ? GltfUriResolver.RefuseAll : GltfUriResolver.ConfinedTo(folder);
        GltfModelData data;
        try
        {
            var pictures = found.Glb?.Pictures ?? [];
            var early = DecodeEarly(pictures);
            var meshesEarly = GltfMeshReads.Start(found.Glb?.Meshes, progress);
            var embedded = GltfEmbeddedBuffers.Lift(file, found.DataUris);
            bool checkExtensions = !found.ExtensionsNeedNoCheck;
            var model = found.Glb is { } glb ? Parse(glb.Document, glb.Resolver(files), ValidationMode.Skip, nodeLights, checkExtensions)
                : embedded != null ? Parse(embedded.Document, embedded.Resolver(files), ValidationMode.Skip, nodeLights, checkExtensions)
                : Parse(file, files, ValidationMode.Skip, nodeLights, checkExtensions);
            // The one refusal of the skipped check that the preflight cannot see: an extension required
            // but not supported. The full read below says which.
            if (!checkExtensions && model.IncompatibleExtensions.Any())
                throw new GltfImportException("the file requires an extension this importer does not support");
            var sparse = CheckBounds(model, found.Sparse);
            progress.ThrowIfCancelled();
            progress.Report(0.4f, "building meshes");
            data = new GltfReader(model, nodeLights, sparse) { _early = early, _earlySources = pictures, _meshesEarly = meshesEarly }.Build(progress);
        }
        catch (Exception e) when (e is not (OperationCanceledException or GltfImportException { Conclusive: true }))
        {
            // A file the fast path cannot use: the full validation of the file as it is names the fault best, when it finds one.
            Parse(file, files, ValidationMode.Strict, new Dictionary<int, int>());
            throw;
        }
        progress.Report(1, "done");
        return data;
    }

    // SharpGLTF's own validation (Strict) is most of the parse time on big files, so a file is read
    // with Skip and the checks the reading relies on (CheckBounds, and the reading's own); only a
    // file that fails those is parsed again under Strict, for its message.
    private static ModelRoot Parse(byte[] file, FileReaderCallback resolver, ValidationMode validation, Dictionary<int, int> nodeLights,
        bool checkExtensions = true)
    {
        var context = checkExtensions ? ReadContext.Create(resolver) : ReadContext.CreateFromDictionary(new Resources(resolver), checkExtensions: false);
        context.Validation = validation;
        if (GltfLightStrip.Mentions(GltfJson.Chunk(file, out _))) context.JsonPreprocessor = json => GltfLightStrip.Strip(json, nodeLights);
        try { return context.ReadSchema2(new MemoryStream(file, writable: false)); }
        catch (ModelException e) { throw new GltfImportException(FirstSentence(e.Message)); }
    }

    private GltfModelData Build(GltfImportProgress progress)
    {
        int total = Math.Max(1, _model.LogicalNodes.Count), done = 0;
        var scene = _model.LogicalScenes.Count > 0 ? _model.LogicalScenes[0] : null;
        var nodes = new Dictionary<int, GltfNodeData>();
        var meshIndex = new Dictionary<int, int>();
        var meshes = new List<Mesh>();
        var meshMaterials = new List<Material[]>();
        var meshMorphs = new List<MorphTargets?>();
        var roots = scene?.VisualChildren.Select(n => n.LogicalIndex).ToArray() ?? [];
        ReadAhead(scene, progress);
        var pending = new Stack<Node>(scene?.VisualChildren.Reverse() ?? []);
        while (pending.Count > 0)
        {
            var node = pending.Pop();
            if (++done % 256 == 0)
            {
                progress.ThrowIfCancelled();
                progress.Report(0.4f + 0.55f * done / total, "building meshes");
            }
            if (nodes.ContainsKey(node.LogicalIndex)) throw new GltfImportException($"node {node.LogicalIndex} appears twice in the scene");
            int mesh = -1;
            if (node.Mesh != null && !meshIndex.TryGetValue(node.Mesh.LogicalIndex, out mesh))
            {
                var (built, materials, morph) = ReadMesh(node.Mesh);
                mesh = built == null ? -1 : meshes.Count;
                meshIndex[node.Mesh.LogicalIndex] = mesh;
                if (built != null) { meshes.Add(built); meshMaterials.Add(materials); meshMorphs.Add(morph); }
            }
            nodes[node.LogicalIndex] = ReadNode(node, mesh) with { Instances = mesh >= 0 ? InstancesOf(node) : null, Skin = mesh >= 0 ? SkinOf(node) : null };
            foreach (var child in node.VisualChildren.Reverse()) pending.Push(child);
        }
        return new GltfModelData
        {
            SceneName = string.IsNullOrEmpty(scene?.Name) ? "Scene" : scene.Name,
            Nodes = nodes,
            Roots = roots,
            Meshes = meshes.ToArray(),
            MeshMaterials = meshMaterials.ToArray(),
            MeshMorphs = meshMorphs.ToArray(),
            Animation = ReadAnimation(nodes),
        };
    }

    private GltfNodeData ReadNode(Node node, int mesh)
    {
        int light = _nodeLights.TryGetValue(node.LogicalIndex, out var l) ? l : -1;
        var t = node.LocalTransform;
        if (t.IsMatrix)
        {
            // Matrix nodes become TRS; a matrix with shear loses the shear.
            if (!Matrix4x4.Decompose(node.LocalMatrix, out var s, out var r, out var p))
                throw new GltfImportException($"node {node.LogicalIndex}: its matrix is not a rotation, scale and translation");
            return new GltfNodeData(NameOf(node), p, Quaternion.Normalize(r), s, mesh, node.Skin != null, ChildIndices(node), light);
        }
        return new GltfNodeData(NameOf(node), t.Translation, Quaternion.Normalize(t.Rotation), t.Scale, mesh, node.Skin != null, ChildIndices(node), light);
    }

    /// <summary>The resolver as the dictionary SharpGLTF asks when it is told to skip the extension check; it only ever looks names up.</summary>
    private sealed class Resources(FileReaderCallback resolver) : IReadOnlyDictionary<string, ArraySegment<byte>>
    {
        public ArraySegment<byte> this[string key] => resolver(key);
        public IEnumerable<string> Keys => [];
        public IEnumerable<ArraySegment<byte>> Values => [];
        public int Count => 0;
        public bool ContainsKey(string key) => false;
        public bool TryGetValue(string key, out ArraySegment<byte> value) { value = resolver(key); return true; }
        public IEnumerator<KeyValuePair<string, ArraySegment<byte>>> GetEnumerator() => Enumerable.Empty<KeyValuePair<string, ArraySegment<byte>>>().GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    // SharpGLTF appends a note on the generator and the validator to every message.
    private static string FirstSentence(string message)
    {
        var line = message.Split('\n')[0];
        int note = line.IndexOf("Model generated by", StringComparison.Ordinal);
        return (note > 0 ? line[..note] : line).Trim();
    }

    private static int[] ChildIndices(Node node) => node.VisualChildren.Select(c => c.LogicalIndex).ToArray();

    /// <summary>The node's own name; an unnamed node gets "Node" and its index in the file.</summary>
    private static string NameOf(Node node) => node.Name ?? "Node" + node.LogicalIndex;
}
