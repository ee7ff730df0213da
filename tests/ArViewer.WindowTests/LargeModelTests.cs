/*
 * Builds a flat orange grid with more vertices than 16-bit indices can address, opens it in the
 * real program and measures the orange area in a screenshot. The grid is square, so the
 * proportions of that area tell whether parts of it are missing.
 */
using System.Numerics;
using ArViewer.Runtime;
using ArViewer.Tests.Gltf;
using SharpGLTF.Schema2;

namespace ArViewer.WindowTests;

/// <summary>A model too big for one raylib mesh, cut on the import worker and sent to the GPU in pieces over frames.</summary>
[Collection(DisplayCollection.Name)]
public sealed class LargeModelTests(DisplayFixture display) : IDisposable
{
    private readonly TempFolder _folder = new();

    [SkippableFact]
    public void A_grid_of_90_000_vertices_shows_whole_once_every_piece_is_up()
    {
        // Asked for first, so that a skipped test does not build the model.
        string shown = display.Require();
        // 300 × 300 is 90,000 vertices, above the 65,536 that raylib's 16-bit mesh indices can
        // tell apart.
        const int side = 300;
        var positions = new Vector3[side * side];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
                positions[y * side + x] = new Vector3(x / (side - 1f) - 0.5f, y / (side - 1f) - 0.5f, 0);
        var indices = new List<uint>();
        for (int y = 0; y < side - 1; y++)
            for (int x = 0; x < side - 1; x++)
            {
                // Corners of one cell: for x = 0, y = 0 they are 0, 1, 300 and 301, giving
                // triangles 0, 1, 301 and 0, 301, 300.
                uint a = (uint)(y * side + x), b = a + 1, c = a + side, d = c + 1;
                indices.AddRange([a, b, d, a, d, c]);
            }
        var model = ModelRoot.CreateModel();
        var material = model.CreateMaterial("orange");
        material.InitializePBRMetallicRoughness();
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = new Vector4(1, 0.5f, 0, 1);
        // Keeps the grid visible from either side, whichever way its triangles wind.
        material.DoubleSided = true;
        var mesh = model.CreateMesh("grid");
        GltfFiles.AddPrimitive(model, mesh, positions, indices.ToArray(), material);
        model.UseScene("Scene").CreateNode("Grid").Mesh = mesh;
        var path = GltfFiles.Write(model, _folder.File("grid.gltf"));
        var png = _folder.File("grid.png");

        var result = DesktopProgram.Run(["--open", path, "--frames", "120", "--screenshot", png, "--data", _folder.File("data"), "--service", "http://127.0.0.1:9"], shown);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var shot = Picture.Load(png);
        // With no orange pixel these starting values make the width negative, so the width check
        // fails with its message.
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (shot[x, y] is { R: > 150, B: < 90 } c && c.R > c.G)
                {
                    left = Math.Min(left, x); right = Math.Max(right, x);
                    top = Math.Min(top, y); bottom = Math.Max(bottom, y);
                }
        Assert.True(right - left > 100, "the orange grid is not drawn");
        // A square seen nearly face on: a missing piece (the upper rows) would leave a wide strip.
        double aspect = (bottom - top) / (double)(right - left);
        // Losing the upper quarter, for example, would give about 0.75 and fail.
        Assert.InRange(aspect, 0.8, 1.2);
    }

    public void Dispose() => _folder.Dispose();
}
