/*
 * Builds small GLB files in memory, imports each from a temp folder through a headless host, and
 * checks the textures that end up on the materials. Glb turns a case name into a file, and the
 * Cases row of the same name lists the expected colour per node, so a new case needs both. The
 * test finds a renderer by its node's name and compares pixels, so a picture given to the wrong
 * material or channel shows up as a wrong colour.
 */
using System.Numerics;
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Xunit;

namespace ArViewer.Tests.Gltf;

/// <summary>Pictures held in a GLB's BIN chunk reach the materials that show them, whichever channel and however many share one.</summary>
public class GltfGlbPictureTests
{
    /// <summary>
    /// One pixel tells these two apart. The first eight bytes of Red also serve to find the picture
    /// again inside a finished GLB.
    /// </summary>
    private static readonly byte[] Red = GltfFiles.Png(255, 0, 0), Blue = GltfFiles.Png(0, 0, 255);

    // One quad per material; the case decides the materials' pictures.
    private static byte[] Glb(string shape)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("s");
        void Quad(string name, Action<SharpGLTF.Schema2.Material> paint)
        {
            var m = model.CreateMaterial(name);
            m.InitializePBRMetallicRoughness();
            paint(m);
            var mesh = model.CreateMesh(name);
            GltfFiles.AddPrimitive(model, mesh, GltfFiles.QuadPositions, GltfFiles.QuadIndices, m, GltfFiles.QuadUv);
            // The material, mesh and node share the name, but the test looks for the node's: "a"
            // here is the left side of "a=red" there.
            scene.CreateNode(name).Mesh = mesh;
        }
        void Base(SharpGLTF.Schema2.Material m, byte[] png) => m.FindChannel("BaseColor")!.Value.SetTexture(0, model.UseImage(new MemoryImage(png)));
        switch (shape)
        {
            case "one picture":
                Quad("a", m => Base(m, Red));
                break;
            case "two materials, one picture each":
                Quad("a", m => Base(m, Red));
                Quad("b", m => Base(m, Blue));
                break;
            case "one picture in two channels":
                Quad("a", m =>
                {
                    Base(m, Red);
                    var emissive = m.FindChannel("Emissive")!.Value;
                    // In glTF the emissive factor multiplies the picture and is black by default,
                    // so without white here the emissive picture would add nothing.
                    emissive.Color = Vector4.One;
                    emissive.SetTexture(0, model.UseImage(new MemoryImage(Red)));
                });
                break;
            case "a normal map":
                Quad("a", m =>
                {
                    Base(m, Red);
                    m.FindChannel("Normal")!.Value.SetTexture(0, model.UseImage(new MemoryImage(Blue)));
                });
                break;
            case "a picture of no known format":
                Quad("a", m => Base(m, Red));
                break;
            default: throw new ArgumentException(shape);
        }
        var glb = model.WriteGLB().ToArray();
        if (shape == "a picture of no known format")
        {
            // The PNG's signature spoilt in place: the bytes are there but decode to nothing.
            int at = glb.AsSpan().IndexOf(Red.AsSpan(0, 8));
            // Byte 1 of a PNG is the letter P. Overwriting it keeps the file's length, so chunk
            // lengths and view offsets stay right and only the picture is wrong.
            glb[at + 1] = (byte)'X';
        }
        return glb;
    }

    // Each row: the file, and per node the colour its base texture shows (null: drawn without one).
    public static TheoryData<string, string[]> Cases => new()
    {
        { "one picture", ["a=red"] },
        { "two materials, one picture each", ["a=red", "b=blue"] },
        { "one picture in two channels", ["a=red"] },
        { "a normal map", ["a=red"] },
        { "a picture of no known format", ["a=none"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_material_shows_its_own_picture_from_the_container(string shape, string[] shows)
    {
        using var folder = new TempFolder();
        var path = folder.File("model.glb");
        File.WriteAllBytes(path, Glb(shape));
        using var host = new HeadlessHost();

        var root = ImportRun.Instantiate(host, path, new SceneObject("Container"));

        foreach (var expected in shows)
        {
            var (name, colour) = (expected.Split('=')[0], expected.Split('=')[1]);
            // Single throws when no renderer, or more than one, sits on a node of this name.
            var material = root.GetComponentsInChildren<MeshRenderer>().Single(r => r.SceneObject.Name == name).Materials[0]!;
            if (colour == "none")
            {
                // A picture that can't be decoded costs the material its texture, not the model
                // its import: the renderer was still found, and the log must say why.
                Assert.Null(material.MainTexture);
                Assert.Contains(host.LogSink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("is no picture"));
                continue;
            }
            var pixel = ((Texture2D)material.MainTexture!).GetPixels32()[0];
            Assert.Equal(colour == "red" ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255), pixel);
            if (shape == "one picture in two channels") Assert.Equal(((Texture2D)material.MainTexture).GetPixels32(), ((Texture2D)material.EmissiveMap!.Texture).GetPixels32());
            if (shape == "a normal map") Assert.Equal(new Color32(0, 0, 255, 255), ((Texture2D)material.NormalMap!.Texture).GetPixels32()[0]);
        }
    }
}
