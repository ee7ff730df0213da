using System.Numerics;

namespace ArViewer.Runtime;

public enum AlphaMode { Opaque, Mask, Blend }

/// <summary>
/// How a surface is drawn: a shader, a base colour, a main texture and alpha settings. The
/// chroma-key shader reads <see cref="KeyColor"/> and <see cref="KeyThreshold"/>. Any thread may
/// build one; the renderer reads it on the main thread.
/// </summary>
public sealed class Material : Asset
{
    public Material(Shader shader)
    {
        Shader = shader;
    }

    /// <summary>A copy of another material (its texture is shared, not copied).</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Color = source.Color;
        MainTexture = source.MainTexture;
        AlphaMode = source.AlphaMode;
        AlphaCutoff = source.AlphaCutoff;
        DoubleSided = source.DoubleSided;
        KeyColor = source.KeyColor;
        KeyThreshold = source.KeyThreshold;
        MainTextureTransform = source.MainTextureTransform;
        MainTextureUvSet = source.MainTextureUvSet;
        EmissiveColor = source.EmissiveColor;
        EmissiveMap = source.EmissiveMap;
        NormalMap = source.NormalMap;
        OcclusionMap = source.OcclusionMap;
        Metallic = source.Metallic;
        Roughness = source.Roughness;
        MetallicRoughnessMap = source.MetallicRoughnessMap;
        SpecularFactor = source.SpecularFactor;
        SpecularColor = source.SpecularColor;
        Ior = source.Ior;
        Transmission = source.Transmission;
        Clearcoat = source.Clearcoat;
        ClearcoatRoughness = source.ClearcoatRoughness;
        SheenColor = source.SheenColor;
        SheenRoughness = source.SheenRoughness;
        Name = source.Name;
    }

    public Shader Shader { get; set; }

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    /// <summary>
    /// Maps mesh texture coordinates to main-texture coordinates (row vectors: uv' = uv × M).
    /// glTF's texture transforms land here; a render texture shown on a plain mesh flips v with it.
    /// </summary>
    public Matrix3x2 MainTextureTransform { get; set; } = Matrix3x2.Identity;

    /// <summary>Which texture coordinate set of the mesh the main texture reads: 0 or 1.</summary>
    public int MainTextureUvSet { get; set; }

    /// <summary>Light the surface gives off itself (linear RGB, may exceed 1); black for none.</summary>
    public Color EmissiveColor { get; set; } = new(0, 0, 0, 1);

    /// <summary>Multiplies <see cref="EmissiveColor"/> per pixel.</summary>
    public TextureSlot? EmissiveMap { get; set; }

    /// <summary>A tangent-space normal map (glTF convention); its <see cref="TextureSlot.Scale"/> scales x and y.</summary>
    public TextureSlot? NormalMap { get; set; }

    /// <summary>Ambient occlusion in the red channel; its <see cref="TextureSlot.Scale"/> is the strength.</summary>
    public TextureSlot? OcclusionMap { get; set; }

    /// <summary>How much of the surface is metal, 0..1 (glTF's metallic factor); the physically based shader reads it.</summary>
    public float Metallic { get; set; } = 1;

    /// <summary>Perceptual roughness, 0 (mirror) .. 1 (matte); glTF's roughness factor.</summary>
    public float Roughness { get; set; } = 1;

    /// <summary>Roughness in green, metallic in blue (linear), multiplying the two factors.</summary>
    public TextureSlot? MetallicRoughnessMap { get; set; }

    /// <summary>Strength of a dielectric's specular reflection, 0..1 (KHR_materials_specular); 0 leaves only the diffuse part.</summary>
    public float SpecularFactor { get; set; } = 1;

    /// <summary>Tint of a dielectric's reflection at normal incidence (KHR_materials_specular, linear).</summary>
    public Color SpecularColor { get; set; } = Color.White;

    /// <summary>Index of refraction of a dielectric (KHR_materials_ior); 1.5 reflects 4 % head on.</summary>
    public float Ior { get; set; } = 1.5f;

    /// <summary>
    /// Share of the light a dielectric lets through, 0..1 (KHR_materials_transmission). Drawn as
    /// see-through: that share of the diffuse part shows what lies behind, unrefracted and unblurred;
    /// the reflection stays. A blended material keeps its own alpha.
    /// </summary>
    public float Transmission { get; set; }

    /// <summary>
    /// Strength of a clear, varnish-like coat over the material, 0..1 (KHR_materials_clearcoat): a
    /// second GGX reflection of F0 4 % on the surface's own normal, dimming what lies under it.
    /// </summary>
    public float Clearcoat { get; set; }

    /// <summary>Perceptual roughness of the clear coat, 0..1.</summary>
    public float ClearcoatRoughness { get; set; }

    /// <summary>Colour of a fabric's sheen at grazing angles (KHR_materials_sheen, linear); black for none.</summary>
    public Color SheenColor { get; set; } = new(0, 0, 0, 1);

    /// <summary>Perceptual roughness of the sheen, 0..1: rougher spreads it further from the rim.</summary>
    public float SheenRoughness { get; set; }

    /// <summary>Drawn in the blended pass with alpha from its transmission, not from its base colour.</summary>
    public bool SeeThrough => Transmission > 0 && AlphaMode != AlphaMode.Blend && Shader.Name == Shader.PbrName;

    /// <summary>The transform that turns v upside down (v' = 1 − v).</summary>
    public static Matrix3x2 FlipV => new(1, 0, 0, -1, 0, 1);

    public AlphaMode AlphaMode { get; set; } = AlphaMode.Opaque;

    public float AlphaCutoff { get; set; } = 0.5f;

    public bool DoubleSided { get; set; }

    public Color KeyColor { get; set; } = new(0, 1, 0);

    /// <summary>How far (0..1, in colour distance) a pixel may be from the key colour and still vanish.</summary>
    public float KeyThreshold { get; set; } = 0.4f;

    protected internal override IEnumerable<Asset> Dependencies
    {
        get
        {
            if (MainTexture != null) yield return MainTexture;
            foreach (var slot in new[] { EmissiveMap, NormalMap, OcclusionMap, MetallicRoughnessMap })
                if (slot != null) yield return slot.Texture;
        }
    }
}

/// <summary>A texture as one material channel reads it: which coordinate set, moved how, and a channel scale.</summary>
public sealed record TextureSlot(Texture Texture, int UvSet = 0)
{
    /// <summary>Row-vector transform of the coordinates, as <see cref="Material.MainTextureTransform"/>.</summary>
    public Matrix3x2 Transform { get; init; } = Matrix3x2.Identity;

    /// <summary>Normal scale or occlusion strength.</summary>
    public float Scale { get; init; } = 1;
}
