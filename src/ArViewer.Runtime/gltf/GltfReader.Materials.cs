using System.Numerics;
using SharpGLTF.Schema2;

namespace ArViewer.Runtime;

// Materials and their textures, each made once per file and shared by its users. A glTF texture is
// a picture and a sampler: pictures are decoded once, and each texture of a picture shares its
// pixels with its own wrap and filter settings.
internal sealed partial class GltfReader
{
    /// <summary>A decoded picture; a class, so that the maps of them share code the runtime already has compiled.</summary>
    private sealed record Picture(int Width, int Height, byte[] Rgba);

    private readonly Dictionary<int, Picture?> _pictures = new();

    private static Picture? PictureFrom(ImageCodec.Decoded? decoded) => decoded is { } d ? new Picture(d.Width, d.Height, d.Rgba) : null;

    private Material MaterialOf(SharpGLTF.Schema2.Material? source)
    {
        // glTF's default material: white, fully rough, not metal.
        if (source == null) return _defaultMaterial ??= new Material(Shader.Pbr) { Name = "Default", Metallic = 0 };
        if (_materials.TryGetValue(source.LogicalIndex, out var known)) return known;

        var shader = source.Unlit ? Shader.GltfUnlit : Shader.Pbr;
        var baseColor = source.FindChannel("BaseColor");
        var factor = baseColor?.Color ?? Vector4.One;
        var material = new Material(shader)
        {
            Name = source.Name ?? "",
            Color = new Color(factor.X, factor.Y, factor.Z, factor.W),
            AlphaMode = source.Alpha switch
            {
                SharpGLTF.Schema2.AlphaMode.MASK => AlphaMode.Mask,
                SharpGLTF.Schema2.AlphaMode.BLEND => AlphaMode.Blend,
                _ => AlphaMode.Opaque,
            },
            AlphaCutoff = source.AlphaCutoff,
            DoubleSided = source.DoubleSided,
        };
        if (baseColor is { Texture: { } texture } channel && TextureOf(texture, source.Name) is { } main)
        {
            material.MainTexture = main;
            (material.MainTextureUvSet, material.MainTextureTransform) = Placement(channel);
        }
        if (!source.Unlit)
        {
            if (source.FindChannel("Emissive") is { } emissive)
            {
                // KHR_materials_emissive_strength scales the factor past 1.
                var e = emissive.Color;
                float strength = Factor(emissive, "EmissiveStrength", 1);
                material.EmissiveColor = new Color(e.X * strength, e.Y * strength, e.Z * strength, 1);
                material.EmissiveMap = Slot(emissive, source.Name, 1);
                if (material.EmissiveMap != null && e.X == 0 && e.Y == 0 && e.Z == 0) material.EmissiveMap = null;
            }
            if (source.FindChannel("MetallicRoughness") is { } mr)
            {
                material.Metallic = Math.Clamp(Factor(mr, "MetallicFactor", 1), 0, 1);
                material.Roughness = Math.Clamp(Factor(mr, "RoughnessFactor", 1), 0, 1);
                material.MetallicRoughnessMap = Slot(mr, source.Name, 1);
            }
            ReadSpecular(source, material);
            ReadCoats(source, material);
            // KHR_materials_transmission: the factor; its texture is not read.
            if (source.FindChannel("Transmission") is { } transmission) material.Transmission = Math.Clamp(Factor(transmission, "TransmissionFactor", 0), 0, 1);
            if (source.FindChannel("Normal") is { } normal) material.NormalMap = Slot(normal, source.Name, Factor(normal, "NormalScale", 1));
            if (source.FindChannel("Occlusion") is { } occlusion) material.OcclusionMap = Slot(occlusion, source.Name, Factor(occlusion, "OcclusionStrength", 1));
        }
        _materials[source.LogicalIndex] = material;
        return material;
    }

    // KHR_materials_specular's two factors and KHR_materials_ior; their textures are not read.
    private static void ReadSpecular(SharpGLTF.Schema2.Material source, Material material)
    {
        if (source.FindChannel("SpecularFactor") is { } factor) material.SpecularFactor = Math.Clamp(Factor(factor, "SpecularFactor", 1), 0, 1);
        if (source.FindChannel("SpecularColor") is { } color)
        {
            var c = color.Color;
            if (float.IsFinite(c.X + c.Y + c.Z)) material.SpecularColor = new Color(Math.Max(c.X, 0), Math.Max(c.Y, 0), Math.Max(c.Z, 0), 1);
        }
        float ior = source.IndexOfRefraction;
        // 0 is glTF's "infinite" index (a full mirror); below 1 is no real material.
        if (float.IsFinite(ior) && (ior == 0 || ior >= 1)) material.Ior = ior;
    }

    // KHR_materials_clearcoat's and KHR_materials_sheen's factors; their textures are not read.
    private static void ReadCoats(SharpGLTF.Schema2.Material source, Material material)
    {
        if (source.FindChannel("ClearCoat") is { } coat) material.Clearcoat = Math.Clamp(Factor(coat, "ClearCoatFactor", 0), 0, 1);
        if (source.FindChannel("ClearCoatRoughness") is { } coatRoughness) material.ClearcoatRoughness = Math.Clamp(Factor(coatRoughness, "RoughnessFactor", 0), 0, 1);
        if (source.FindChannel("SheenColor") is { } sheen)
        {
            var c = sheen.Color;
            if (float.IsFinite(c.X + c.Y + c.Z)) material.SheenColor = new Color(Math.Clamp(c.X, 0, 1), Math.Clamp(c.Y, 0, 1), Math.Clamp(c.Z, 0, 1), 1);
        }
        if (source.FindChannel("SheenRoughness") is { } sheenRoughness) material.SheenRoughness = Math.Clamp(Factor(sheenRoughness, "RoughnessFactor", 0), 0, 1);
    }

    private TextureSlot? Slot(MaterialChannel channel, string? materialName, float scale)
    {
        if (channel.Texture is not { } texture || TextureOf(texture, materialName) is not { } t) return null;
        var (uvSet, transform) = Placement(channel);
        return new TextureSlot(t, uvSet) { Transform = transform, Scale = scale };
    }

    /// <summary>The coordinate set a channel reads and its KHR_texture_transform (which may pick another set).</summary>
    private static (int UvSet, Matrix3x2 Transform) Placement(MaterialChannel channel)
    {
        int set = channel.TextureCoordinate;
        var transform = Matrix3x2.Identity;
        if (channel.TextureTransform is { } t)
        {
            // glTF gives translation · rotation · scale for column vectors; ours are row vectors.
            transform = Matrix3x2.CreateScale(t.Scale) * Matrix3x2.CreateRotation(-t.Rotation) * Matrix3x2.CreateTranslation(t.Offset);
            set = t.TextureCoordinateOverride ?? set;
        }
        return (set == 1 ? 1 : 0, transform);
    }

    private static float Factor(MaterialChannel channel, string name, float fallback)
    {
        foreach (var p in channel.Parameters)
            if (p.Name == name && p.Value is float f && float.IsFinite(f)) return f;
        return fallback;
    }

    /// <summary>The texture of a glTF texture (picture and sampler), made once; null when its picture does not decode.</summary>
    private Texture2D? TextureOf(SharpGLTF.Schema2.Texture texture, string? materialName)
    {
        if (_textures.TryGetValue(texture.LogicalIndex, out var known)) return known;
        var image = texture.PrimaryImage ?? texture.FallbackImage;
        Texture2D? made = null;
        if (image != null && PictureOf(image, materialName) is { } picture)
        {
            // A model's textures are seen from afar and at a slant: without a sampler they are mipmapped, as glTF viewers do.
            made = new Texture2D(picture.Width, picture.Height, picture.Rgba) { Name = image.Name ?? "image " + image.LogicalIndex, MinFilter = FilterMode.Trilinear };
            if (texture.Sampler is { } sampler) ApplySampler(made, sampler);
        }
        _textures[texture.LogicalIndex] = made;
        return made;
    }

    private Picture? PictureOf(SharpGLTF.Schema2.Image image, string? materialName)
    {
        if (_pictures.TryGetValue(image.LogicalIndex, out var known)) return known;
        var picture = _decodedAhead.TryGetValue(image.LogicalIndex, out var ready) ? ready : PictureFrom(ImageCodec.TryDecode(image.Content.Content.Span, GltfLimits.MaxTexturePixels));
        if (picture == null) Log.Error($"glTF: image {image.LogicalIndex} of material '{materialName}' is no picture or larger than {GltfLimits.MaxTexturePixels} pixels; drawn without it");
        _pictures[image.LogicalIndex] = picture;
        return picture;
    }

    private static void ApplySampler(Texture2D t, TextureSampler s)
    {
        t.WrapModeU = Wrap(s.WrapS);
        t.WrapModeV = Wrap(s.WrapT);
        t.MagFilter = s.MagFilter == TextureInterpolationFilter.NEAREST ? FilterMode.Point : FilterMode.Bilinear;
        // Only a sampler that asks for one level keeps one; no min filter leaves the choice to us.
        t.MinFilter = s.MinFilter switch
        {
            TextureMipMapFilter.NEAREST => FilterMode.Point,
            TextureMipMapFilter.LINEAR => FilterMode.Bilinear,
            _ => FilterMode.Trilinear,
        };
    }

    private static TextureWrapMode Wrap(SharpGLTF.Schema2.TextureWrapMode mode) => mode switch
    {
        SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE => TextureWrapMode.Clamp,
        SharpGLTF.Schema2.TextureWrapMode.MIRRORED_REPEAT => TextureWrapMode.Mirror,
        _ => TextureWrapMode.Repeat,
    };
}
