/*
 * Checks that texture and material settings written into a glTF file arrive on the runtime
 * Material. Each test builds a quad model with SharpGLTF, writes it to a temporary folder, imports
 * it through ImportRun under a HeadlessHost, and reads the material back off a MeshRenderer. The
 * host is created before the import, and as using declarations are disposed in reverse order, it
 * goes before the folder that holds the files. Tests that cover copies run the same assertions on
 * the imported material and on one built from it by the copy constructor.
 */
using System.Numerics;
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Xunit;
using FilterMode = ArViewer.Runtime.FilterMode;
using TextureWrapMode = ArViewer.Runtime.TextureWrapMode;

namespace ArViewer.Tests.Gltf;

/// <summary>The material channels beyond base colour, as the importer reads them off a file.</summary>
public class GltfChannelTests
{
    [Fact]
    public void Emission_normal_and_occlusion_keep_their_factors_sets_transforms_and_samplers()
    {
        using var folder = new TempFolder();
        var model = ModelRoot.CreateModel();
        // The four channels below share this one image, which the last assertion of the test
        // relies on.
        var image = model.UseImage(new MemoryImage(GltfFiles.Png(10, 20, 30)));
        var m = model.CreateMaterial("Rich");
        m.InitializePBRMetallicRoughness();
        var baseColor = m.FindChannel("BaseColor")!.Value;
        // Coordinate set 1, with a different value for each wrap direction and each filter, so
        // that swapping U with V or minification with magnification fails the check further down.
        baseColor.SetTexture(1, image, null, SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE, SharpGLTF.Schema2.TextureWrapMode.MIRRORED_REPEAT,
            TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.NEAREST);
        // The arguments are offset, scale, rotation and an optional coordinate set; null leaves
        // the channel on set 1 as chosen above.
        baseColor.SetTransform(new Vector2(0.5f, 0.25f), new Vector2(2, 2), MathF.PI / 2, null);
        // A channel is a struct, and C# does not allow assigning a property on a value that
        // another property returns, so it goes into a local before Color is set. The write still
        // reaches the material.
        var emissive = m.FindChannel("Emissive")!.Value;
        emissive.Color = new Vector4(1, 0.5f, 0, 1);
        emissive.SetFactor("EmissiveStrength", 3);
        emissive.SetTexture(0, image);
        var normal = m.FindChannel("Normal")!.Value;
        normal.SetTexture(0, image);
        normal.SetFactor("NormalScale", 0.5f);
        var occlusion = m.FindChannel("Occlusion")!.Value;
        occlusion.SetTexture(1, image);
        occlusion.SetFactor("OcclusionStrength", 0.7f);
        var mesh = model.CreateMesh("quad");
        var p = GltfFiles.AddPrimitive(model, mesh, GltfFiles.QuadPositions, GltfFiles.QuadIndices, m, GltfFiles.QuadUv);
        // The second set is half the first, so reading the wrong one gives different coordinates.
        p.SetVertexAccessor("TEXCOORD_1", GltfFiles.Vec2(model, GltfFiles.QuadUv.Select(u => u / 2).ToArray()));
        model.UseScene("s").CreateNode("Quad").Mesh = mesh;
        using var host = new HeadlessHost();

        var root = ImportRun.Instantiate(host, GltfFiles.Write(model, folder.File("rich.gltf")), new SceneObject("C"));

        var renderer = root.GetComponentInChildren<MeshRenderer>()!;
        var material = renderer.Material!;
        Assert.Equal(GltfFiles.QuadUv.Select(u => u / 2), renderer.Mesh!.Uv2!);
        Assert.Equal(1, material.MainTextureUvSet);
        // Scale, then rotate a quarter turn as KHR_texture_transform does, then offset: (1, 0) → (0.5, −1.75).
        var moved = Vector2.Transform(new Vector2(1, 0), material.MainTextureTransform);
        // The steps are (1, 0) → (2, 0) by scale, → (0, −2) by rotation, → (0.5, −1.75) by offset.
        // Four decimals are compared because the cosine of MathF.PI / 2 does not come out as
        // exactly zero.
        Assert.Equal(0.5f, moved.X, 4);
        Assert.Equal(-1.75f, moved.Y, 4);
        var main = material.MainTexture!;
        Assert.Equal((TextureWrapMode.Clamp, TextureWrapMode.Mirror, FilterMode.Point, FilterMode.Trilinear), (main.WrapModeU, main.WrapModeV, main.MagFilter, main.MinFilter));
        // The strength is multiplied into the colour but not into alpha: (1, 0.5, 0) * 3 = (3,
        // 1.5, 0).
        Assert.Equal(new Color(3, 1.5f, 0, 1), material.EmissiveColor);
        // The emissive strength went into the colour, so this map's Scale stays 1. For the next
        // two maps, Scale is where the normal scale and the occlusion strength end up.
        Assert.Equal((0, 1f), (material.EmissiveMap!.UvSet, material.EmissiveMap.Scale));
        Assert.Equal((0, 0.5f), (material.NormalMap!.UvSet, material.NormalMap.Scale));
        Assert.Equal((1, 0.7f), (material.OcclusionMap!.UvSet, material.OcclusionMap.Scale));
        // One picture, decoded once: the channels' textures share its pixels; the base colour's sampler is its own.
        Assert.Equal(TextureWrapMode.Repeat, material.NormalMap.Texture.WrapModeU);
        // Same compares references, so GetRgbaBytes has to hand out one shared array; a copy per
        // call or per texture would fail here.
        Assert.Same(((Texture2D)main).GetRgbaBytes(), ((Texture2D)material.NormalMap.Texture).GetRgbaBytes());
    }

    [Theory]
    // the texture's sampler (null: none) -> how it is sampled when minified
    [InlineData(null, FilterMode.Trilinear)] // a model's texture is mipmapped unless its sampler says otherwise
    [InlineData("{}", FilterMode.Trilinear)]
    [InlineData("""{"magFilter":9728}""", FilterMode.Trilinear)]
    [InlineData("""{"minFilter":9984}""", FilterMode.Trilinear)] // NEAREST_MIPMAP_NEAREST
    [InlineData("""{"minFilter":9985}""", FilterMode.Trilinear)] // LINEAR_MIPMAP_NEAREST
    [InlineData("""{"minFilter":9987}""", FilterMode.Trilinear)] // LINEAR_MIPMAP_LINEAR
    [InlineData("""{"minFilter":9729}""", FilterMode.Bilinear)] // LINEAR: one level asked for
    [InlineData("""{"minFilter":9728}""", FilterMode.Point)] // NEAREST
    public void Textures_are_mipmapped_unless_the_sampler_asks_for_one_level(string? sampler, FilterMode expected)
    {
        using var folder = new TempFolder();
        var model = ModelRoot.CreateModel();
        var m = model.CreateMaterial("Cloth");
        m.InitializePBRMetallicRoughness();
        m.FindChannel("BaseColor")!.Value.SetTexture(0, model.UseImage(new MemoryImage(GltfFiles.Png(10, 20, 30))));
        model.UseScene("s").CreateNode("Quad").Mesh = GltfFiles.Quad(model, "quad", m);
        // Editing the JSON rather than the model gives exact control over which sampler keys are
        // present, down to no sampler at all.
        var json = GltfFiles.ToJson(model);
        if (sampler == null)
        {
            // The texture's reference goes together with the array, so no index is left pointing
            // at a sampler that is gone.
            json["textures"]![0]!.AsObject().Remove("sampler");
            json.AsObject().Remove("samplers");
        }
        else
        {
            // The array is replaced by a single entry, so the texture must point at index 0. In
            // the row with only a magFilter that entry says nothing about minification, and the
            // default Trilinear is expected.
            json["textures"]![0]!["sampler"] = 0;
            json["samplers"] = System.Text.Json.Nodes.JsonNode.Parse($"[{sampler}]");
        }
        File.WriteAllText(folder.File("cloth.gltf"), json.ToJsonString());
        using var host = new HeadlessHost();

        var root = ImportRun.Instantiate(host, folder.File("cloth.gltf"), new SceneObject("C"));

        Assert.Equal(expected, root.GetComponentInChildren<MeshRenderer>()!.Material!.MainTexture!.MinFilter);
    }

    [Fact]
    public void Metal_roughness_specular_and_ior_reach_the_material_and_its_copies()
    {
        using var folder = new TempFolder();
        var model = ModelRoot.CreateModel();
        // The three colour values differ because glTF keeps roughness in green and metalness in
        // blue; a swapped or dropped channel shows in the pixel check.
        var image = model.UseImage(new MemoryImage(GltfFiles.Png(0, 128, 255)));
        var m = model.CreateMaterial("Brushed");
        // The names attach the extensions to the material, so that the specular channels can be
        // found below.
        m.InitializePBRMetallicRoughness("Specular", "Ior");
        var mr = m.FindChannel("MetallicRoughness")!.Value;
        mr.SetFactor("MetallicFactor", 0.25f);
        mr.SetFactor("RoughnessFactor", 0.75f);
        mr.SetTexture(1, image);
        // Zero is a valid factor and differs from the default of 1, so the importer must keep it
        // apart from a missing value.
        m.FindChannel("SpecularFactor")!.Value.SetFactor("SpecularFactor", 0);
        var specularColor = m.FindChannel("SpecularColor")!.Value;
        specularColor.Color = new Vector4(1, 0.5f, 0.25f, 1);
        m.IndexOfRefraction = 1.8f;
        // A second material without extensions shares the file, which shows that the first one's
        // values do not leak into it.
        var plain = model.CreateMaterial("Plain");
        plain.InitializePBRMetallicRoughness();
        var scene = model.UseScene("s");
        scene.CreateNode("Brushed").Mesh = GltfFiles.Quad(model, "brushed", m);
        scene.CreateNode("Plain").Mesh = GltfFiles.Quad(model, "plain", plain);
        using var host = new HeadlessHost();

        var root = ImportRun.Instantiate(host, GltfFiles.Write(model, folder.File("brushed.gltf")), new SceneObject("C"));

        // Node names become SceneObject names, which is how the two renderers are told apart.
        // Single throws if a name is missing or occurs twice.
        var brushed = root.GetComponentsInChildren<MeshRenderer>().Single(r => r.SceneObject.Name == "Brushed").Material!;
        var copy = new ArViewer.Runtime.Material(brushed);
        foreach (var material in new[] { brushed, copy })
        {
            Assert.Equal((0.25f, 0.75f, 1), (material.Metallic, material.Roughness, material.MetallicRoughnessMap!.UvSet));
            Assert.Equal(new Color32(0, 128, 255, 255), ((Texture2D)material.MetallicRoughnessMap.Texture).GetPixel32(0, 0));
            Assert.Equal((0f, new Color(1, 0.5f, 0.25f, 1), 1.8f), (material.SpecularFactor, material.SpecularColor, material.Ior));
        }
        // Without the extensions: glTF's defaults, fully metal and rough, a 4 % dielectric reflection.
        var defaults = root.GetComponentsInChildren<MeshRenderer>().Single(r => r.SceneObject.Name == "Plain").Material!;
        // The 4 % follows from the index of refraction: ((1.5 − 1) / (1.5 + 1))² = 0.2² = 0.04.
        Assert.Equal((1f, 1f, 1f, Color.White, 1.5f), (defaults.Metallic, defaults.Roughness, defaults.SpecularFactor, defaults.SpecularColor, defaults.Ior));
        Assert.Null(defaults.MetallicRoughnessMap);
    }

    [Fact]
    public void Transmission_reaches_the_material_and_its_copies_and_makes_it_see_through()
    {
        using var folder = new TempFolder();
        var model = ModelRoot.CreateModel();
        var glass = model.CreateMaterial("Glass");
        glass.InitializePBRMetallicRoughness("Transmission");
        glass.FindChannel("Transmission")!.Value.SetFactor("TransmissionFactor", 0.8f);
        var plain = model.CreateMaterial("Plain");
        plain.InitializePBRMetallicRoughness();
        var scene = model.UseScene("s");
        scene.CreateNode("Glass").Mesh = GltfFiles.Quad(model, "glass", glass);
        scene.CreateNode("Plain").Mesh = GltfFiles.Quad(model, "plain", plain);
        using var host = new HeadlessHost();

        var root = ImportRun.Instantiate(host, GltfFiles.Write(model, folder.File("glass.gltf")), new SceneObject("C"));

        ArViewer.Runtime.Material Of(string name) => root.GetComponentsInChildren<MeshRenderer>().Single(r => r.SceneObject.Name == name).Material!;
        // The alpha mode stays Opaque while the material is see-through, so SeeThrough has to take
        // Transmission into account and cannot rest on AlphaMode alone.
        foreach (var material in new[] { Of("Glass"), new ArViewer.Runtime.Material(Of("Glass")) })
            Assert.Equal((0.8f, ArViewer.Runtime.AlphaMode.Opaque, true), (material.Transmission, material.AlphaMode, material.SeeThrough));
        Assert.Equal((0f, false), (Of("Plain").Transmission, Of("Plain").SeeThrough));
    }

    [Fact]
    public void Clear_coat_and_sheen_reach_the_material_and_its_copies()
    {
        using var folder = new TempFolder();
        var model = ModelRoot.CreateModel();
        var paint = model.CreateMaterial("Paint");
        paint.InitializePBRMetallicRoughness("ClearCoat", "Sheen");
        paint.FindChannel("ClearCoat")!.Value.SetFactor("ClearCoatFactor", 0.9f);
        // Coat and sheen both call their factor RoughnessFactor, each on its own channel. The
        // values 0.1 and 0.6 differ so that a mix-up of the two shows.
        paint.FindChannel("ClearCoatRoughness")!.Value.SetFactor("RoughnessFactor", 0.1f);
        var sheenColor = paint.FindChannel("SheenColor")!.Value;
        sheenColor.Color = new Vector4(0.5f, 0.25f, 1, 1);
        paint.FindChannel("SheenRoughness")!.Value.SetFactor("RoughnessFactor", 0.6f);
        var plain = model.CreateMaterial("Plain");
        plain.InitializePBRMetallicRoughness();
        var scene = model.UseScene("s");
        scene.CreateNode("Paint").Mesh = GltfFiles.Quad(model, "paint", paint);
        scene.CreateNode("Plain").Mesh = GltfFiles.Quad(model, "plain", plain);
        using var host = new HeadlessHost();

        var root = ImportRun.Instantiate(host, GltfFiles.Write(model, folder.File("paint.gltf")), new SceneObject("C"));

        ArViewer.Runtime.Material Of(string name) => root.GetComponentsInChildren<MeshRenderer>().Single(r => r.SceneObject.Name == name).Material!;
        // The values set above differ from the defaults checked at the end, so a property that the
        // copy constructor leaves out shows up on the second pass.
        foreach (var material in new[] { Of("Paint"), new ArViewer.Runtime.Material(Of("Paint")) })
        {
            Assert.Equal((0.9f, 0.1f), (material.Clearcoat, material.ClearcoatRoughness));
            Assert.Equal((new Color(0.5f, 0.25f, 1, 1), 0.6f), (material.SheenColor, material.SheenRoughness));
        }
        // Without them: no coat and a black sheen, as the extensions' defaults are.
        Assert.Equal((0f, 0f, new Color(0, 0, 0, 1), 0f), (Of("Plain").Clearcoat, Of("Plain").ClearcoatRoughness, Of("Plain").SheenColor, Of("Plain").SheenRoughness));
    }
}
