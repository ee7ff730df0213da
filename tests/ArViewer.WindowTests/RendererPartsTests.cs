/*
 * Calls the renderer's static helpers directly with small hand-made inputs: mesh splitting, depth
 * remapping, text placement, the key table and the font's code points. The splitting tests turn
 * index lists back into corner positions through Triangles, so a piece with renumbered vertices
 * can still be compared with its source mesh. No state is shared, so the tests can run in any
 * order.
 */
using System.Numerics;
using ArViewer.Desktop;
using ArViewer.Runtime;
using RL = Raylib_cs;

namespace ArViewer.WindowTests;

/// <summary>The renderer's arithmetic, checked without a window.</summary>
public sealed class RendererPartsTests
{
    [Fact]
    public void A_mesh_over_the_index_limit_is_cut_into_pieces_that_keep_every_triangle()
    {
        var mesh = RendererCheckScene.Grid(1, 1, 400, 200); // 80,601 vertices, 160,000 triangles
        var chunks = MeshChunker.Split(mesh);
        // Piece indices are 16-bit and can address at most 65,536 vertices, so 80,601 need at
        // least two pieces.
        Assert.True(chunks.Count >= 2);
        Assert.All(chunks, c => Assert.InRange(c.Positions.Length, 1, MeshChunker.MaxVertices));
        Assert.Equal(mesh.TriangleCount, chunks.Sum(c => c.Indices.Length / 3));
        // Every triangle comes out with the same corners, in the same winding.
        var expected = Triangles(mesh.Vertices, mesh.Triangles);
        // The comparison is ordered, so the pieces laid end to end must also keep the source order
        // of the triangles.
        var actual = chunks.SelectMany(c => Triangles(c.Positions, c.Indices.Select(i => (int)i).ToArray()));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Sub_meshes_become_pieces_of_their_own_with_compact_vertices()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new(1, 1, 0)] };
        mesh.Triangles = [0, 1, 2];
        // Uses three of the four vertices, renumbered in order of first use: 1 becomes 0, 3
        // becomes 1 and 2 stays 2. Hence the positions and the plain 0, 1, 2 expected below.
        mesh.AddSubMesh([1, 3, 2]);
        var chunks = MeshChunker.Split(mesh);
        Assert.Equal([0, 1], chunks.Select(c => c.SubMesh));
        Assert.Equal([Vector3.UnitX, new(1, 1, 0), Vector3.UnitY], chunks[1].Positions);
        Assert.Equal([(ushort)0, (ushort)1, (ushort)2], chunks[1].Indices);
        // Without normals the pieces get them from the triangles, which face +z.
        Assert.All(chunks.SelectMany(c => c.Normals), n => Assert.Equal(Vector3.UnitZ, n));
    }

    [Fact]
    public void A_mesh_that_fits_goes_up_as_one_piece_over_its_own_arrays()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new(1, 1, 0)] };
        mesh.Triangles = [0, 1, 2, 2, 1, 3];
        // The line sub-mesh must yield no piece, or Assert.Single below fails.
        mesh.AddSubMesh([0, 3], MeshTopology.Lines);
        // Components count from 1 to 16, so a swapped channel or vertex shows up in the flattened
        // bytes.
        mesh.Colors = [new(1, 2, 3, 4), new(5, 6, 7, 8), new(9, 10, 11, 12), new(13, 14, 15, 16)];
        mesh.BoneIndices = [new(0, 1, 2, 3), new(4, 5, 6, 7), new(1, 1, 1, 1), new(2, 2, 2, 2)];
        mesh.BoneWeights = [Vector4.UnitX, Vector4.UnitY, Vector4.UnitZ, Vector4.UnitW];

        var piece = Assert.Single(MeshChunker.Split(mesh));

        Assert.Equal(0, piece.SubMesh);
        // Checks the reference, not the contents: a copy of the vertices would fail.
        Assert.Same(mesh.Vertices, piece.Positions);
        Assert.Equal([(ushort)0, 1, 2, 2, 1, 3], piece.Indices);
        Assert.Equal(Enumerable.Range(1, 16).Select(i => (byte)i), piece.Colors!);
        Assert.Equal([(byte)0, 1, 2, 3, 4, 5, 6, 7, 1, 1, 1, 1, 2, 2, 2, 2], piece.BoneIds!);
        Assert.Equal(mesh.BoneWeights, piece.BoneWeights!);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 0, 1, 9 }, 3)]   // a corner past the vertices
    [InlineData(new[] { 0, 1, 2, -1, 1, 3 }, 3)]  // a negative corner
    [InlineData(new[] { 0, 1, 2, 1, 3, 2, 0 }, 4)] // a loose index at the end
    public void A_bad_triangle_is_dropped_alone_and_the_rest_keep_their_corners(int[] indices, int vertices)
    {
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)] };
        mesh.Triangles = indices;

        var piece = Assert.Single(MeshChunker.Split(mesh));

        // Vertices used only by a dropped triangle go too: without (-1, 1, 3) nothing refers to
        // vertex 3, which leaves three.
        Assert.Equal(vertices, piece.Positions.Length);
        // Integer division discards the loose index: seven indices make two triangles.
        var good = Enumerable.Range(0, indices.Length / 3).Select(t => indices.AsSpan(t * 3, 3).ToArray())
            .Where(t => t.All(i => i >= 0 && i < 4)).SelectMany(t => t).ToArray();
        Assert.Equal(Triangles(mesh.Vertices, good), Triangles(piece.Positions, piece.Indices.Select(i => (int)i).ToArray()));
    }

    [Theory]
    [InlineData(0.1f, -1f)]
    [InlineData(100f, 1f)]
    public void Projections_are_remapped_to_OpenGL_depth(float distance, float expectedNdcZ)
    {
        // This matrix gives depth 0 at the near plane (0.1) and 1 at the far plane (100); OpenGL
        // expects -1 and 1.
        var p = Matrix4x4.CreatePerspectiveFieldOfView(1, 0.5f, 0.1f, 100);
        var gl = RaylibRenderer.ToOpenGlDepth(p);
        var point = new Vector4(0.01f, 0.02f, -distance, 1);
        var a = Vector4.Transform(point, p);
        var b = Vector4.Transform(point, gl);
        Assert.Equal(expectedNdcZ, b.Z / b.W, 4);
        // Compared exactly, since the remapping may touch only Z.
        Assert.Equal((a.X, a.Y, a.W), (b.X, b.Y, b.W));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10, 20)]
    [InlineData(TextAnchor.MiddleCenter, 55, 40)]
    [InlineData(TextAnchor.LowerRight, 100, 60)]
    [InlineData(TextAnchor.MiddleRight, 100, 40)]
    public void Text_is_placed_by_its_alignment(TextAnchor alignment, float x, float y)
    {
        // The text leaves 90 by 40 spare: centring adds half (10 + 45 = 55, 20 + 20 = 40), lower
        // right adds all (100, 60).
        var area = new RL.Rectangle(10, 20, 200, 80);
        Assert.Equal(new Vector2(x, y), RaylibRenderer.TextPosition(alignment, area, new Vector2(110, 40)));
    }

    [Fact]
    public void Every_runtime_key_has_its_own_Raylib_key()
    {
        // Exactly one Key value has no entry in the table.
        Assert.Equal(Enum.GetValues<Key>().Length - 1, KeyMap.All.Count);
        Assert.Equal(KeyMap.All.Count, KeyMap.All.Select(k => k.Raylib).Distinct().Count());
        Assert.Contains((Key.Digit7, RL.KeyboardKey.Seven), KeyMap.All);
        Assert.Contains((Key.F1, RL.KeyboardKey.F1), KeyMap.All);
    }

    [Fact]
    public void The_font_covers_Hungarian_letters()
    {
        var codepoints = FontSet.Codepoints().ToHashSet();
        Assert.All("áéíóöőúüűÁÉÍÓÖŐÚÜŰ", c => Assert.Contains((int)c, codepoints));
        Assert.All("…–„”", c => Assert.Contains((int)c, codepoints)); // "Betöltés…", Hungarian quotes
    }

    private static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(Vector3[] v, int[] idx)
    {
        // Stops before an incomplete last triangle.
        for (int i = 0; i + 2 < idx.Length; i += 3) yield return (v[idx[i]], v[idx[i + 1]], v[idx[i + 2]]);
    }
}
