using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace ArViewer.Runtime;

/// <summary>
/// A GLB container handed to SharpGLTF as the text document it holds, its buffers that have no URI
/// named as a resource served from the BIN chunk. SharpGLTF reads a GLB's chunks itself only
/// through a path that also walks every object of the model for the extensions it uses (most of
/// its read of a file of many meshes); as text it can skip that walk, which the preflight's own
/// look at the document stands in for. Only a container laid out as the format has it (a JSON and
/// a BIN chunk, nothing after, every URI-less buffer within the BIN chunk) is split here; any other
/// goes to SharpGLTF whole, which reads or refuses it as before. Import worker; one per read.
/// </summary>
internal sealed class GltfGlbDocument
{
    private readonly string _name;
    private readonly ArraySegment<byte> _bin;

    private GltfGlbDocument(byte[] document, string name, ArraySegment<byte> bin) => (Document, _name, _bin) = (document, name, bin);

    /// <summary>
    /// The pictures that materials' textures show, held in the BIN chunk: each image's index and its
    /// bytes, the same ones SharpGLTF gives for it, so they can be decoded while SharpGLTF parses.
    /// </summary>
    public List<KeyValuePair<int, ArraySegment<byte>>> Pictures { get; } = new();

    /// <summary>The JSON chunk, with every buffer that had no URI naming the BIN chunk instead (and the accessors <see cref="Meshes"/> reads emptied).</summary>
    public byte[] Document { get; }

    /// <summary>The meshes read straight from the BIN chunk, or null when the file's meshes are read through the library.</summary>
    public GltfDirectMeshes? Meshes { get; private init; }

    /// <summary>Serves the BIN chunk under its name (empty when SharpGLTF reads nothing in it), and passes every other URI to <paramref name="files"/>.</summary>
    public SharpGLTF.Schema2.FileReaderCallback Resolver(SharpGLTF.Schema2.FileReaderCallback files) =>
        uri => uri == _name ? Meshes is { NeedsNoBuffer: true } ? new ArraySegment<byte>([]) : _bin : files(uri);

    /// <summary>The text form of <paramref name="file"/>, or null when it is not a GLB laid out as above.</summary>
    /// <param name="root">The parsed JSON chunk, whose values are slices of <paramref name="file"/>.</param>
    /// <param name="directMeshes">Plan the meshes' own reading off the BIN chunk (<see cref="GltfDirectMeshes"/>) where the file allows it.</param>
    public static GltfGlbDocument? Split(byte[] file, JsonElement root, bool directMeshes = true)
    {
        if (!GltfJson.IsGlb(file) || file.Length < GltfJson.GlbJsonStart) return null;
        var span = file.AsSpan();
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(span[4..]), length = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        uint jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        if (version != 2 || length != file.Length || jsonLength == 0 || jsonLength % 4 != 0) return null;
        long binHeader = GltfJson.GlbJsonStart + (long)jsonLength;
        if (binHeader + 8 > file.Length) return null;
        uint binLength = BinaryPrimitives.ReadUInt32LittleEndian(span[(int)binHeader..]), binType = BinaryPrimitives.ReadUInt32LittleEndian(span[(int)(binHeader + 4)..]);
        if (binType != 0x004E4942 || binLength == 0 || binLength % 4 != 0 || binHeader + 8 + binLength != file.Length) return null;

        if (!root.TryGetProperty("buffers", out var buffers) || buffers.ValueKind != JsonValueKind.Array) return null;
        // Where "uri": NAME goes into each buffer without one: just inside its opening brace.
        var inserts = new List<int>();
        foreach (var buffer in buffers.EnumerateArray())
        {
            if (buffer.ValueKind != JsonValueKind.Object) return null;
            if (buffer.TryGetProperty("uri", out var uri))
            {
                if (uri.ValueKind != JsonValueKind.String) return null;
                continue;
            }
            if (!buffer.TryGetProperty("byteLength", out var declared) || !declared.TryGetInt64(out long bytes) || bytes > binLength) return null;
            if (!span.Overlaps(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(buffer), out int at)) return null;
            inserts.Add(at + 1);
        }
        if (inserts.Count == 0) return null;

        var bin = new ArraySegment<byte>(file, (int)binHeader + 8, (int)binLength);
        var meshes = directMeshes ? GltfDirectMeshes.Plan(file, root, bin) : null;
        // A name no file can guess, so that no URI of the file itself is ever served the chunk.
        string name = "glb-bin-" + Guid.NewGuid().ToString("N") + ".bin";
        var named = Encoding.ASCII.GetBytes($"\"uri\":\"{name}\",");
        // Edits in the file's order: each replaces a stretch of the JSON (empty for an insert).
        var edits = inserts.Select(at => (Start: at, Length: 0, With: named)).ToList();
        if (meshes != null) edits.AddRange(meshes.Stubs);
        edits.Sort((a, b) => a.Start.CompareTo(b.Start));
        var document = new byte[jsonLength + edits.Sum(e => e.With.Length - e.Length)];
        int from = GltfJson.GlbJsonStart, to = 0;
        foreach (var (at, cut, with) in edits)
        {
            span[from..at].CopyTo(document.AsSpan(to));
            to += at - from;
            with.CopyTo(document, to);
            to += with.Length;
            from = at + cut;
        }
        span[from..(int)binHeader].CopyTo(document.AsSpan(to));
        var result = new GltfGlbDocument(document, name, bin) { Meshes = meshes };
        FindPictures(root, buffers, result);
        return result;
    }

    private static readonly string[] TextureKeys = ["normalTexture", "occlusionTexture", "emissiveTexture"];

    private static void FindPictures(JsonElement root, JsonElement buffers, GltfGlbDocument glb)
    {
        if (!root.TryGetProperty("materials", out var materials) || materials.ValueKind != JsonValueKind.Array
            || !root.TryGetProperty("textures", out var textures) || textures.ValueKind != JsonValueKind.Array
            || !root.TryGetProperty("images", out var images) || images.ValueKind != JsonValueKind.Array
            || !root.TryGetProperty("bufferViews", out var views) || views.ValueKind != JsonValueKind.Array) return;
        var seen = new HashSet<int>();
        foreach (var material in materials.EnumerateArray())
        {
            if (material.ValueKind != JsonValueKind.Object) continue;
            if (material.TryGetProperty("pbrMetallicRoughness", out var pbr) && pbr.ValueKind == JsonValueKind.Object) Add(pbr, "baseColorTexture");
            foreach (var key in TextureKeys) Add(material, key);
        }

        void Add(JsonElement owner, string key)
        {
            // A texture whose picture an extension picks is left to the reading.
            if (!owner.TryGetProperty(key, out var info) || info.ValueKind != JsonValueKind.Object || !Index(info, "index", out int t)
                || t >= textures.GetArrayLength() || textures[t] is not { ValueKind: JsonValueKind.Object } texture
                || texture.TryGetProperty("extensions", out _) || !Index(texture, "source", out int i) || i >= images.GetArrayLength() || !seen.Add(i)) return;
            var image = images[i];
            if (image.ValueKind != JsonValueKind.Object || image.TryGetProperty("uri", out _) || !Index(image, "bufferView", out int v) || v >= views.GetArrayLength()) return;
            var view = views[v];
            if (view.ValueKind != JsonValueKind.Object || !Index(view, "buffer", out int b) || b >= buffers.GetArrayLength()) return;
            var buffer = buffers[b];
            // Only buffers that read the BIN chunk (the others are files SharpGLTF reads later).
            if (buffer.TryGetProperty("uri", out _) || !buffer.TryGetProperty("byteLength", out var bl) || !bl.TryGetInt64(out long bufferLength)) return;
            long offset = 0;
            if (view.TryGetProperty("byteOffset", out var o) && (!o.TryGetInt64(out offset) || offset < 0)) return;
            // Compared without a sum, which a hostile offset near the top of long overflows.
            if (!view.TryGetProperty("byteLength", out var l) || !l.TryGetInt64(out long length) || length <= 0 || length > bufferLength
                || offset > bufferLength - length) return;
            glb.Pictures.Add(new(i, glb._bin.Slice((int)offset, (int)length)));
        }
    }

    private static bool Index(JsonElement owner, string key, out int index)
    {
        index = -1;
        return owner.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out index) && index >= 0;
    }
}
