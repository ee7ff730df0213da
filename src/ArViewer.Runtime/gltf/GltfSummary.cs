using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace ArViewer.Runtime;

/// <summary>One picture of a glTF file: its declared size and whether the importer draws it.</summary>
public sealed record GltfPicture(int Index, string Name, long Bytes, int Width, int Height, bool Drawn, string? Refusal);

/// <summary>
/// What a glTF file holds, counted for a report: nodes, meshes, triangles, pictures (and those the
/// importer leaves out), animations, and the extensions it uses and requires (how each is drawn: <see cref="GltfExtensions"/>). Read
/// with the importer's own preflight, resolver and light handling; its verdict on validity stays
/// the importer's. Any thread; reads the whole file.
/// </summary>
public sealed record GltfSummary(
    int Nodes, int Meshes, int Triangles, IReadOnlyList<GltfPicture> Pictures, IReadOnlyList<string> Animations,
    IReadOnlyList<string> ExtensionsUsed, IReadOnlyList<string> ExtensionsRequired)
{
    /// <param name="file">The .gltf or .glb bytes.</param>
    /// <param name="folder">The model's folder, or null for a downloaded model.</param>
    /// <exception cref="InvalidDataException">The file is refused before or while it is parsed.</exception>
    public static GltfSummary Read(byte[] file, string? folder)
    {
        try { return ReadModel(file, folder); }
        catch (GltfImportException e) { throw new InvalidDataException(e.Message, e); }
    }

    private static GltfSummary ReadModel(byte[] file, string? folder)
    {
        GltfPreflight.Check(file);
        var context = ReadContext.Create(folder == null ? GltfUriResolver.RefuseAll : GltfUriResolver.ConfinedTo(folder));
        // Validity is the importer's verdict; here only the content is counted.
        context.Validation = ValidationMode.Skip;
        if (GltfLightStrip.Mentions(GltfJson.Chunk(file, out _))) context.JsonPreprocessor = json => GltfLightStrip.Strip(json, []);
        ModelRoot model;
        try { model = context.ReadSchema2(new MemoryStream(file, writable: false)); }
        catch (Exception e) when (e is not GltfImportException) { throw new GltfImportException(e.Message.Split('\n')[0]); }

        var used = OwnExtensions(file, "extensionsUsed");
        return new GltfSummary(
            model.LogicalNodes.Count,
            model.LogicalMeshes.Count,
            model.LogicalMeshes.Sum(TrianglesOf),
            model.LogicalImages.Select(Picture).ToArray(),
            model.LogicalAnimations.Select(a => string.IsNullOrEmpty(a.Name) ? "animation " + a.LogicalIndex : a.Name).ToArray(),
            used,
            OwnExtensions(file, "extensionsRequired"));
    }

    private static int TrianglesOf(SharpGLTF.Schema2.Mesh mesh)
    {
        int sum = 0;
        foreach (var p in mesh.Primitives)
        {
            int count = p.IndexAccessor?.Count ?? p.GetVertexAccessor("POSITION")?.Count ?? 0;
            sum += p.DrawPrimitiveType switch
            {
                PrimitiveType.TRIANGLES => count / 3,
                PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN => Math.Max(0, count - 2),
                _ => 0,
            };
        }
        return sum;
    }

    // The same decode the importer's materials make, at the same limit.
    private static GltfPicture Picture(SharpGLTF.Schema2.Image image)
    {
        byte[] bytes = image.Content.Content.ToArray();
        var size = PictureHeader.SizeOf(bytes);
        string name = string.IsNullOrEmpty(image.Name) ? "image " + image.LogicalIndex : image.Name;
        string? refusal = null;
        if (size is { } s && (long)s.Width * s.Height > GltfLimits.MaxTexturePixels)
            refusal = $"{s.Width}×{s.Height} is over the picture limit of {GltfLimits.MaxTexturePixels} pixels";
        else if (Texture2D.Decode(bytes, GltfLimits.MaxTexturePixels) == null)
            refusal = "not a picture the importer decodes";
        return new GltfPicture(image.LogicalIndex, name, bytes.LongLength, size?.Width ?? 0, size?.Height ?? 0, refusal == null, refusal);
    }

    // Read from the document itself: the light handling takes its own extension out of these lists.
    private static string[] OwnExtensions(byte[] file, string list)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(GltfJson.Chunk(file, out _).ToArray());
            if (!doc.RootElement.TryGetProperty(list, out var names) || names.ValueKind != System.Text.Json.JsonValueKind.Array) return [];
            return names.EnumerateArray().Where(n => n.ValueKind == System.Text.Json.JsonValueKind.String).Select(n => n.GetString()!).Distinct().ToArray();
        }
        catch (System.Text.Json.JsonException)
        {
            return [];
        }
    }
}
