using System.Numerics;
using SharpGLTF.Schema2;

namespace ArViewer.Runtime;

// Materials and their base colour textures, each made once per file and shared by its users.
internal sealed partial class GltfReader
{
    private Material MaterialOf(SharpGLTF.Schema2.Material? source)
    {
        if (source == null) return _defaultMaterial ??= new Material(Shader.Standard) { Name = "Default" };
        if (_materials.TryGetValue(source.LogicalIndex, out var known)) return known;

        var shader = source.Unlit ? Shader.Find(Shader.UnlitName) ?? Shader.Standard : Shader.Standard;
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
            MainTexture = baseColor?.Texture is { } texture ? TextureOf(texture, source.Name) : null,
        };
        _materials[source.LogicalIndex] = material;
        return material;
    }

    /// <summary>Decodes an image once; a picture that does not decode or is too large leaves the material untextured.</summary>
    private Texture2D? TextureOf(SharpGLTF.Schema2.Texture texture, string? materialName)
    {
        var image = texture.PrimaryImage ?? texture.FallbackImage;
        if (image == null) return null;
        if (_textures.TryGetValue(image.LogicalIndex, out var known)) return known;
        var decoded = Texture2D.Decode(image.Content.Content.ToArray(), GltfLimits.MaxTexturePixels);
        if (decoded == null) Log.Error($"glTF: image {image.LogicalIndex} of material '{materialName}' is no picture or larger than {GltfLimits.MaxTexturePixels} pixels; drawn without it");
        else decoded.Name = image.Name ?? "image " + image.LogicalIndex;
        _textures[image.LogicalIndex] = decoded;
        return decoded;
    }
}
