using System.Text.Json;

namespace ArViewer.Runtime;

/// <summary>
/// Reads the declared sizes of a glTF document (text or GLB) with a plain JSON reader and refuses
/// a file whose counts exceed <see cref="GltfLimits"/>, before SharpGLTF allocates anything for
/// them. On the way it notes where the text's buffers hold their bytes in base64 data URIs
/// (<see cref="GltfEmbeddedBuffers"/>). Import worker; stateless.
/// </summary>
internal static class GltfPreflight
{
    private static readonly string[] Lists =
        ["accessors", "animations", "buffers", "bufferViews", "images", "materials", "meshes", "nodes", "samplers", "scenes", "skins", "textures"];

    /// <summary>
    /// What the reading needs from the document beside the checks: where a text file's buffers hold
    /// base64 data URIs (see <see cref="GltfEmbeddedBuffers.Find"/>), the accessors' sparse parts,
    /// whether SharpGLTF's check of the extensions can be skipped (<see cref="GltfExtensionsUsed"/>),
    /// and a GLB's text form (<see cref="GltfGlbDocument"/>) when it is laid out plainly.
    /// </summary>
    public sealed record Findings(List<GltfEmbeddedBuffers.DataUri> DataUris, Dictionary<int, GltfSparse.Declared?> Sparse,
        bool ExtensionsNeedNoCheck = false, GltfGlbDocument? Glb = null);

    /// <param name="forReading">Also work out what only the reading uses: the extension look and a GLB's text form.</param>
    /// <param name="directMeshes">Let a plain GLB's meshes be read straight from its BIN chunk (<see cref="GltfDirectMeshes"/>).</param>
    public static Findings Check(byte[] file, bool forReading = false, bool directMeshes = true)
    {
        if (file.Length > GltfLimits.MaxFileBytes) throw new GltfImportException($"file larger than {GltfLimits.MaxFileBytes} bytes");
        var json = GltfJson.Chunk(file, out var refusal);
        if (refusal != null) throw new GltfImportException(refusal);
        JsonDocument doc;
        // Parsed in place, without a copy: the document's values are slices of the file itself.
        try { doc = JsonDocument.Parse(file.AsMemory(GltfJson.IsGlb(file) ? GltfJson.GlbJsonStart : 0, json.Length), new JsonDocumentOptions { MaxDepth = 64 }); }
        catch (JsonException e) { throw new GltfImportException("not valid JSON: " + e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new GltfImportException("the document is not a JSON object");
            foreach (var name in Lists)
                if (root.TryGetProperty(name, out var list) && list.ValueKind == JsonValueKind.Array && list.GetArrayLength() > GltfLimits.MaxListLength)
                    throw new GltfImportException($"{name}: more than {GltfLimits.MaxListLength} entries");
            CheckEach(root, "accessors", "count", GltfLimits.MaxAccessorCount);
            long total = CheckEach(root, "buffers", "byteLength", GltfLimits.MaxBufferBytes);
            if (total > GltfLimits.MaxBufferBytes) throw new GltfImportException($"buffers: more than {GltfLimits.MaxBufferBytes} bytes in all");
            CheckEach(root, "bufferViews", "byteLength", GltfLimits.MaxBufferBytes);
            CheckDepth(root);
            bool glb = GltfJson.IsGlb(file);
            bool plain = forReading && GltfExtensionsUsed.NeedNoCheck(root, json);
            return new Findings(glb ? [] : GltfEmbeddedBuffers.Find(root, file), GltfSparse.Find(root), plain,
                glb && plain ? GltfGlbDocument.Split(file, root, directMeshes) : null);
        }
    }

    /// <summary>Refuses a node tree deeper than the limit, walking it with a stack of its own.</summary>
    private static void CheckDepth(JsonElement root)
    {
        if (!root.TryGetProperty("nodes", out var nodes) || nodes.ValueKind != JsonValueKind.Array) return;
        var children = new List<int[]>(nodes.GetArrayLength());
        var hasParent = new bool[nodes.GetArrayLength()];
        foreach (var node in nodes.EnumerateArray())
        {
            var list = new List<int>();
            if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("children", out var c) && c.ValueKind == JsonValueKind.Array)
                foreach (var child in c.EnumerateArray())
                    if (child.TryGetInt32(out var i) && i >= 0 && i < hasParent.Length) { list.Add(i); hasParent[i] = true; }
            children.Add(list.ToArray());
        }
        // Roots are the nodes nobody lists as a child; a cycle without a root is SharpGLTF's to refuse.
        var seen = new bool[hasParent.Length];
        // Nodes and their depths side by side: a stack of plain ints needs no code compiled for it.
        Stack<int> pending = new(), depths = new();
        for (int r = 0; r < hasParent.Length; r++)
        {
            if (hasParent[r]) continue;
            pending.Push(r);
            depths.Push(1);
            while (pending.Count > 0)
            {
                int n = pending.Pop(), depth = depths.Pop();
                if (seen[n]) continue;
                seen[n] = true;
                if (depth > GltfLimits.MaxNodeDepth)
                    throw new GltfImportException($"the node tree is more than {GltfLimits.MaxNodeDepth} levels deep (node {n}); such a file is not shown");
                foreach (var child in children[n])
                {
                    pending.Push(child);
                    depths.Push(depth + 1);
                }
            }
        }
    }

    /// <summary>Checks one number of every entry of a list; returns their sum.</summary>
    private static long CheckEach(JsonElement root, string list, string key, long max)
    {
        if (!root.TryGetProperty(list, out var items) || items.ValueKind != JsonValueKind.Array) return 0;
        long sum = 0;
        int i = 0;
        foreach (var item in items.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty(key, out var v))
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || d < 0 || d > max)
                    throw new GltfImportException($"{list}[{i}].{key} is {v.GetRawText()}, above the limit of {max}");
                sum += (long)d;
            }
            i++;
        }
        return sum;
    }
}
