namespace ArViewer.Runtime;

/// <summary>How much of an extension's content the renderer shows.</summary>
public enum GltfExtensionSupport
{
    /// <summary>Read and ignored: the model shows as if the file did not use it.</summary>
    Ignored,

    /// <summary>Drawn close to its definition, with parts left out or simplified (said in the note).</summary>
    Approximated,

    /// <summary>Drawn as the extension defines it.</summary>
    Drawn,
}

/// <summary>One known extension: how it is drawn and, when not fully, what is left out.</summary>
public sealed record GltfExtensionInfo(string Name, GltfExtensionSupport Support, string? Note);

/// <summary>
/// What the importer and the renderer make of each glTF extension. The check reports from this
/// table alone, so it changes with the reader (GltfReader.*) and the "glTF/PBR" shader; an extension
/// missing here is ignored.
/// </summary>
public static class GltfExtensions
{
    private static readonly Dictionary<string, GltfExtensionInfo> Known = new GltfExtensionInfo[]
    {
        new("KHR_materials_unlit", GltfExtensionSupport.Drawn, null),
        new("KHR_materials_emissive_strength", GltfExtensionSupport.Drawn, null),
        new("KHR_texture_transform", GltfExtensionSupport.Drawn, null),
        new("KHR_materials_ior", GltfExtensionSupport.Drawn, null),
        new("KHR_materials_specular", GltfExtensionSupport.Approximated, "its two factors; its textures are not read"),
        new("KHR_lights_punctual", GltfExtensionSupport.Drawn, "the lights the scene extras name or the nodes refer to"),
        new("EXT_mesh_gpu_instancing", GltfExtensionSupport.Drawn, "one draw per instance"),
        new("KHR_materials_clearcoat", GltfExtensionSupport.Approximated, "its two factors, on the surface's own normal; its textures are not read"),
        new("KHR_materials_sheen", GltfExtensionSupport.Approximated, "its colour and roughness; its textures are not read"),
        new("KHR_materials_transmission", GltfExtensionSupport.Approximated, "see-through, without refraction or blur; its texture is not read"),
        new("KHR_materials_volume", GltfExtensionSupport.Ignored, "no thickness or attenuation"),
        new("KHR_materials_iridescence", GltfExtensionSupport.Ignored, null),
        new("KHR_materials_anisotropy", GltfExtensionSupport.Ignored, "the highlight stays round"),
        new("KHR_materials_dispersion", GltfExtensionSupport.Ignored, null),
        new("KHR_materials_variants", GltfExtensionSupport.Ignored, "the default materials show"),
        new("KHR_animation_pointer", GltfExtensionSupport.Ignored, "only node animations play"),
        new("KHR_xmp_json_ld", GltfExtensionSupport.Ignored, "metadata, nothing to draw"),
    }.ToDictionary(e => e.Name, StringComparer.Ordinal);

    /// <summary>Every extension the table knows.</summary>
    public static IEnumerable<GltfExtensionInfo> All => Known.Values;

    /// <summary>The table's entry for <paramref name="name"/>; an unknown extension is ignored.</summary>
    public static GltfExtensionInfo Of(string name) =>
        Known.TryGetValue(name, out var info) ? info : new GltfExtensionInfo(name, GltfExtensionSupport.Ignored, null);

    /// <summary>The support as the report writes it: "drawn", "approximated" or "ignored".</summary>
    public static string Word(GltfExtensionSupport support) => support switch
    {
        GltfExtensionSupport.Drawn => "drawn",
        GltfExtensionSupport.Approximated => "approximated",
        _ => "ignored",
    };
}
