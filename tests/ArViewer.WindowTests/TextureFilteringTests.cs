using System.Numerics;
using ArViewer.Runtime;
using ArViewer.Tests.Gltf;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace ArViewer.WindowTests;

/// <summary>
/// A fabric-like texture (a one-pixel black and white checker) on a floor seen at a slant: far off,
/// many texels fall in each pixel, and without filtering between mip levels the picture there is a
/// moiré of the texture's full contrast instead of its average.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class TextureFilteringTests(DisplayFixture display) : IDisposable
{
    private static readonly Color32 Sky = new(0x20, 0x50, 0xC0);
    private readonly TempFolder _folder = new();

    [SkippableTheory]
    [InlineData("no sampler")]
    [InlineData("a sampler without filters")]
    [InlineData("a sampler asking for mipmaps")]
    public void A_fine_checker_far_off_on_a_slanted_floor_shows_no_moire(string sampler)
    {
        string shown = display.Require();
        var png = _folder.File("floor.png");
        var result = DesktopProgram.Run(
            ["--scene", ArViewer.Desktop.GltfCheckScene.Name, "--open", Floor(_folder.File("floor.gltf"), sampler), "--camera-orbit", "0deg 80deg 2m",
             "--camera-target", "0 0 0", "--field-of-view", "45deg", "--background", "#2050C0", "--size", "480x360",
             "--frames", "60", "--screenshot", png, "--data", _folder.File("data"), "--service", "http://127.0.0.1:9"], shown);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var shot = Picture.Load(png);

        // The floor's rows, top (far) first: where the floor covers most of the row.
        var rows = Enumerable.Range(0, shot.Height).Where(y => Enumerable.Range(0, shot.Width).Count(x => IsFloor(shot[x, y])) > shot.Width * 0.9).ToList();
        Assert.True(rows.Count > 100, $"the floor covers only {rows.Count} rows");
        double far = NeighbourContrast(shot, rows.Take(rows.Count / 3));
        double near = NeighbourContrast(shot, rows.TakeLast(20));
        // Near by, a texel spans a pixel or two: the checker is there in strength.
        Assert.True(near > 60, $"near by, nine in ten neighbouring floor pixels differ by {near:F0} or less: the texture is not drawn");
        Assert.True(far < 255 * 0.2, $"far off ({sampler}), one in ten neighbouring floor pixels differ by more than {far:F0} (near by: {near:F0}): moiré");
    }

    private static bool IsFloor(Color32 c) => Math.Abs(c.R - c.B) < 40 && Math.Abs(c.R - c.G) < 40;

    // The difference in brightness between a floor pixel and its right and lower neighbours that
    // nine in ten pairs stay within.
    private static double NeighbourContrast(Picture shot, IEnumerable<int> rows)
    {
        var differences = new List<double>();
        foreach (int y in rows)
            for (int x = 0; x + 1 < shot.Width && y + 1 < shot.Height; x++)
            {
                var (c, right, below) = (shot[x, y], shot[x + 1, y], shot[x, y + 1]);
                if (!IsFloor(c) || !IsFloor(right) || !IsFloor(below)) continue;
                differences.Add(Math.Abs(Grey(c) - Grey(right)));
                differences.Add(Math.Abs(Grey(c) - Grey(below)));
            }
        Assert.True(differences.Count > 1000, $"only {differences.Count} floor pixel pairs measured");
        differences.Sort();
        return differences[differences.Count * 9 / 10];
    }

    private static double Grey(Color32 c) => (c.R + c.G + c.B) / 3.0;

    // An unlit floor from 3 m in front of the origin to 30 m behind it, 6 m wide; its checker of
    // 64 × 64 texels repeats four times a metre, a texel 4 mm wide.
    private static string Floor(string path, string sampler)
    {
        const int Size = 64;
        var pixels = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                byte v = (byte)((x + y) % 2 == 0 ? 255 : 0);
                pixels.AsSpan((y * Size + x) * 4, 4).Fill(v);
            }
        var model = ModelRoot.CreateModel();
        var image = model.UseImage(new MemoryImage(ImageCodec.EncodePng(pixels, Size, Size)));
        var material = model.CreateMaterial("fabric");
        material.InitializeUnlit();
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = Vector4.One;
        if (sampler == "a sampler asking for mipmaps")
            channel.SetTexture(0, image, null, SharpGLTF.Schema2.TextureWrapMode.REPEAT, SharpGLTF.Schema2.TextureWrapMode.REPEAT,
                TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        else channel.SetTexture(0, image);
        var positions = new Vector3[] { new(-3, 0, 3), new(3, 0, 3), new(3, 0, -30), new(-3, 0, -30) };
        var uv = positions.Select(p => new Vector2(p.X, p.Z) * 4).ToArray();
        var mesh = model.CreateMesh("floor");
        GltfFiles.AddPrimitive(model, mesh, positions, [0, 1, 2, 0, 2, 3], material, uv);
        model.UseScene("Floor").CreateNode("Floor").Mesh = mesh;
        var json = GltfFiles.ToJson(model);
        if (sampler == "no sampler") json["textures"]![0]!.AsObject().Remove("sampler");
        else if (sampler == "a sampler without filters") json["samplers"] = System.Text.Json.Nodes.JsonNode.Parse("""[{}]""");
        File.WriteAllText(path, json.ToJsonString());
        return path;
    }

    public void Dispose() => _folder.Dispose();
}
