/*
 * Checks how the materials and pictures of a glTF model arrive on the renderers of an imported
 * scene. Two tests share one model built in memory, write it to a temporary folder, import it into
 * a headless host and look its objects up by node name; the third builds its own model, in which
 * some pictures are cut short. The expected values are those set while building the model, so a
 * change to the fixture has to be carried into the assertions. Model, folder and host are made
 * anew in every test, so none depends on another.
 */
using System.Numerics;
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Xunit;
using AlphaMode = ArViewer.Runtime.AlphaMode;

namespace ArViewer.Tests.Gltf;

public class GltfMaterialTests
{
    /// <summary>
    /// "Painted": one mesh, two primitives — "Tinted" (factor, red texture, MASK 0.4, double-sided)
    /// and "Glass" (BLEND, half alpha). "Flat": an unlit material. "Plain": no material, vertex colours.
    /// </summary>
    private static ModelRoot Materials()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("m");

        var tinted = model.CreateMaterial("Tinted");
        tinted.InitializePBRMetallicRoughness();
        tinted.Alpha = SharpGLTF.Schema2.AlphaMode.MASK;
        tinted.AlphaCutoff = 0.4f;
        tinted.DoubleSided = true;
        // The channel is a struct, but its setters write through to the material, so what is set
        // on this local copy still reaches the file.
        var channel = tinted.FindChannel("BaseColor")!.Value;
        channel.Color = new Vector4(1, 0.5f, 0.25f, 1);
        channel.SetTexture(0, model.UseImage(new MemoryImage(GltfFiles.Png(255, 0, 0))));

        var glass = model.CreateMaterial("Glass");
        glass.InitializePBRMetallicRoughness();
        glass.Alpha = SharpGLTF.Schema2.AlphaMode.BLEND;
        var glassColor = glass.FindChannel("BaseColor")!.Value;
        glassColor.Color = new Vector4(0.2f, 0.4f, 0.6f, 0.5f);

        // Both primitives go into one mesh, and their order here fixes the order of the submeshes
        // and of the renderer's material list: Tinted at 0, Glass at 1.
        var painted = model.CreateMesh("painted");
        GltfFiles.AddPrimitive(model, painted, GltfFiles.QuadPositions, GltfFiles.QuadIndices, tinted, GltfFiles.QuadUv);
        GltfFiles.AddPrimitive(model, painted, GltfFiles.QuadPositions, GltfFiles.QuadIndices, glass);
        scene.CreateNode("Painted").Mesh = painted;

        var unlit = model.CreateMaterial("Flat");
        unlit.InitializeUnlit();
        scene.CreateNode("Flat").Mesh = GltfFiles.Quad(model, "flat", unlit);

        var plain = model.CreateMesh("plain");
        var p = GltfFiles.AddPrimitive(model, plain, GltfFiles.QuadPositions, GltfFiles.QuadIndices);
        // The last colour has zero alpha, which shows that vertex alpha is carried over and not
        // forced to opaque.
        p.SetVertexAccessor("COLOR_0", GltfFiles.Vec4(model, [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1), new(1, 1, 1, 0)]));
        scene.CreateNode("Plain").Mesh = plain;
        return model;
    }

    [Fact]
    public void Each_primitive_draws_with_its_own_material_and_texture()
    {
        using var folder = new TempFolder();
        var path = GltfFiles.Write(Materials(), folder.File("materials.gltf"));
        using var host = new HeadlessHost();
        var root = ImportRun.Instantiate(host, path, new SceneObject("Container"));
        var painted = Find(root, "Painted");

        Assert.Equal(2, painted.Mesh!.SubMeshes.Count);
        var (tinted, glass) = (painted.Materials[0], painted.Materials[1]);
        Assert.Equal(("Tinted", Shader.PbrName, new Color(1, 0.5f, 0.25f, 1)), (tinted.Name, tinted.Shader.Name, tinted.Color));
        Assert.Equal((AlphaMode.Mask, 0.4f, true), (tinted.AlphaMode, tinted.AlphaCutoff, tinted.DoubleSided));
        var texture = Assert.IsType<Texture2D>(tinted.MainTexture);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel32(0, 0));
        // This texel of the fixture's picture is transparent, so alpha has to survive the decoding
        // as well as the colour.
        Assert.Equal(0, texture.GetPixel32(1, 1).A);
        // The vertices of both primitives lie one after the other in the mesh; only the first four
        // belong to the primitive that was given texture coordinates.
        Assert.Equal(GltfFiles.QuadUv, painted.Mesh.Uv!.Take(4));

        // Glass never sets the double-sided flag, so the one set on its neighbour in the same mesh
        // must not carry over.
        Assert.Equal((AlphaMode.Blend, false, 0.5f), (glass.AlphaMode, glass.DoubleSided, glass.Color.A));
        Assert.Null(glass.MainTexture);
    }

    [Fact]
    public void Unlit_materials_take_the_gltf_unlit_shader_and_missing_ones_the_white_rough_dielectric_default()
    {
        using var folder = new TempFolder();
        var path = GltfFiles.Write(Materials(), folder.File("materials.gltf"));
        using var host = new HeadlessHost();
        var root = ImportRun.Instantiate(host, path, new SceneObject("Container"));

        Assert.Equal(Shader.GltfUnlitName, Find(root, "Flat").Material!.Shader.Name);
        var plain = Find(root, "Plain");
        // The fixture gives this primitive no material, so these values are the importer's own.
        // Metallic is 0 here, whereas glTF takes an absent metallicFactor as 1; filling the gap
        // with an empty glTF material would therefore fail.
        Assert.Equal((Shader.PbrName, Color.White, AlphaMode.Opaque, 0f, 1f), (plain.Material!.Shader.Name, plain.Material.Color, plain.Material.AlphaMode, plain.Material.Metallic, plain.Material.Roughness));
        Assert.Equal([new Color32(255, 0, 0), new Color32(0, 255, 0), new Color32(0, 0, 255), new Color32(255, 255, 255, 0)], plain.Mesh!.Colors!);
        Assert.All(plain.Mesh.Normals!, n => Assert.Equal(Vector3.UnitZ, n));
    }

    [Fact]
    public void Every_picture_is_decoded_for_its_own_materials_and_a_broken_one_is_reported_once()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("m");
        var red = model.UseImage(new MemoryImage(GltfFiles.Png(255, 0, 0)));
        var green = model.UseImage(new MemoryImage(GltfFiles.Png(0, 255, 0)));
        // Forty bytes keep the PNG signature (8) and the whole header chunk (25) but cut off the
        // pixel data, so the picture is still recognised as a PNG and fails only when it is
        // decoded.
        var broken = model.UseImage(new MemoryImage(GltfFiles.Png(0, 0, 255)[..40]));
        var unused = model.UseImage(new MemoryImage(GltfFiles.Png(9, 9, 9)[..40]));
        // Makes a material with one picture per named channel; each channel named must exist on a
        // metallic-roughness material, or taking Value throws.
        SharpGLTF.Schema2.Material Textured(string name, params (string Channel, SharpGLTF.Schema2.Image Image)[] channels)
        {
            var m = model.CreateMaterial(name);
            m.InitializePBRMetallicRoughness();
            foreach (var (channel, image) in channels) m.FindChannel(channel)!.Value.SetTexture(0, image);
            return m;
        }
        scene.CreateNode("Red").Mesh = GltfFiles.Quad(model, "red", Textured("Red", ("BaseColor", red), ("Normal", green)));
        scene.CreateNode("Green").Mesh = GltfFiles.Quad(model, "green", Textured("Green", ("BaseColor", green)));
        // The sound occlusion picture beside the broken base colour shows that one failure leaves
        // the other channels of the material working.
        scene.CreateNode("Broken").Mesh = GltfFiles.Quad(model, "broken", Textured("Broken", ("BaseColor", broken), ("Occlusion", red)));
        // Drawn by no node of scene 0: its picture is never decoded, so never reported.
        GltfFiles.Quad(model, "unused", Textured("Unused", ("BaseColor", unused)));
        using var folder = new TempFolder();
        var path = GltfFiles.Write(model, folder.File("pictures.gltf"));
        using var host = new HeadlessHost();

        var root = ImportRun.Instantiate(host, path, new SceneObject("Container"));

        Texture2D Main(string name) => Assert.IsType<Texture2D>(Find(root, name).Material!.MainTexture);
        Assert.Equal(new Color32(255, 0, 0, 255), Main("Red").GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 255), Main("Green").GetPixel32(0, 0));
        // The green picture serves as a normal map here and as a base colour on another material,
        // so a picture must reach each channel that names it.
        Assert.Equal(new Color32(0, 255, 0, 255), ((Texture2D)Find(root, "Red").Material!.NormalMap!.Texture).GetPixel32(0, 0));
        Assert.Null(Find(root, "Broken").Material!.MainTexture);
        Assert.Equal(new Color32(255, 0, 0, 255), ((Texture2D)Find(root, "Broken").Material!.OcclusionMap!.Texture).GetPixel32(0, 0));
        // Single fails on a second error too, so this line also proves that the cut picture of the
        // undrawn mesh was not touched.
        var report = Assert.Single(host.LogSink.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith($"glTF: image {broken.LogicalIndex} of material 'Broken' is no picture", report.Text);
    }

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so node names in the fixtures must
    /// be unique, and must differ from the scene's own name.
    /// </summary>
    private static MeshRenderer Find(SceneObject root, string name) =>
        root.SelfAndDescendants().Single(o => o.Name == name).GetComponent<MeshRenderer>()!;
}
