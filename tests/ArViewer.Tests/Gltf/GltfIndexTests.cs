using System.Numerics;
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using SharpGLTF.Schema2;
using Xunit;

namespace ArViewer.Tests.Gltf;

/// <summary>
/// Each primitive's indices, in every encoding and drawing mode, become its sub-mesh's: the ones
/// the library itself reads for it, past the vertices of the primitives before it in the mesh.
/// </summary>
public class GltfIndexTests
{
    // A fan of vertices around the origin; the index lists reach all of them, in a scrambled order.
    private static Vector3[] Ring(int n, float z) => Enumerable.Range(0, n).Select(i => new Vector3(MathF.Cos(i), MathF.Sin(i), z)).ToArray();

    private static uint[] Scrambled(int vertices, int count) => Enumerable.Range(0, count).Select(i => (uint)(i * 7 % vertices)).ToArray();

    private static void Add(ModelRoot model, SharpGLTF.Schema2.Mesh mesh, int vertices, int count, IndexEncodingType? encoding, PrimitiveType mode, float z)
    {
        var p = mesh.CreatePrimitive();
        p.SetVertexAccessor("POSITION", GltfFiles.Vec3(model, Ring(vertices, z)));
        p.DrawPrimitiveType = mode;
        if (encoding is not { } e) return;
        var values = Scrambled(vertices, count);
        byte[] bytes = e switch
        {
            IndexEncodingType.UNSIGNED_BYTE => values.Select(v => (byte)v).ToArray(),
            IndexEncodingType.UNSIGNED_SHORT => values.SelectMany(v => BitConverter.GetBytes((ushort)v)).ToArray(),
            _ => values.SelectMany(BitConverter.GetBytes).ToArray(),
        };
        // Views padded to four bytes, as the container wants them.
        var view = model.UseBufferView(bytes.Concat(new byte[(4 - bytes.Length % 4) % 4]).ToArray(), 0, bytes.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, values.Length, e);
        p.SetIndexAccessor(accessor);
    }

    // Each row: the primitives of one mesh, as encoding (or "none": not indexed), mode, vertices and index count.
    public static TheoryData<string> Cases => new()
    {
        "UNSIGNED_BYTE TRIANGLES 5 9",
        "UNSIGNED_SHORT TRIANGLES 300 33",
        "UNSIGNED_INT TRIANGLES 70000 12",
        "UNSIGNED_BYTE TRIANGLES 6 10", // a count not a multiple of three: the last index is dropped
        "none TRIANGLES 6 0",
        "UNSIGNED_SHORT TRIANGLE_STRIP 8 9",
        "UNSIGNED_BYTE TRIANGLE_FAN 7 8",
        "UNSIGNED_SHORT LINES 9 11",
        "UNSIGNED_BYTE LINE_STRIP 6 7",
        "UNSIGNED_INT LINE_LOOP 6 5",
        "UNSIGNED_SHORT POINTS 10 7",
        "UNSIGNED_BYTE TRIANGLES 5 9, UNSIGNED_SHORT TRIANGLES 300 33, none TRIANGLES 6 0, UNSIGNED_INT TRIANGLES 40 21",
        "UNSIGNED_SHORT TRIANGLE_STRIP 8 9, UNSIGNED_BYTE LINES 9 11, UNSIGNED_BYTE TRIANGLE_FAN 7 8",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_primitive_keeps_its_own_indices_past_the_vertices_before_it(string primitives)
    {
        var model = ModelRoot.CreateModel();
        var mesh = model.CreateMesh("mesh");
        float z = 0;
        foreach (var p in primitives.Split(", "))
        {
            var part = p.Split(' ');
            IndexEncodingType? encoding = part[0] == "none" ? null : Enum.Parse<IndexEncodingType>(part[0]);
            Add(model, mesh, int.Parse(part[2]), int.Parse(part[3]), encoding, Enum.Parse<PrimitiveType>(part[1]), z++);
        }
        model.UseScene("s").CreateNode("Mesh").Mesh = mesh;
        using var folder = new TempFolder();
        var path = folder.File("model.glb");
        // Written as it stands: counts that do not fill the last triangle or line are the reader's to handle.
        model.SaveGLB(path, new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        using var host = new HeadlessHost();

        var root = ImportRun.Instantiate(host, path, new SceneObject("Container"));

        var made = root.GetComponentInChildren<MeshRenderer>()!.Mesh!;
        Assert.Equal(mesh.Primitives.Count, made.SubMeshes.Count);
        int offset = 0;
        for (int s = 0; s < mesh.Primitives.Count; s++)
        {
            var source = mesh.Primitives[s];
            // The library's own reading where it has one; fans and line strips and loops by the format's definition.
            var list = source.IndexAccessor?.AsIndicesArray().Select(i => (int)i).ToArray() ?? [];
            int[] expected = source.DrawPrimitiveType switch
            {
                PrimitiveType.POINTS => source.GetPointIndices().ToArray(),
                PrimitiveType.LINES => source.GetLineIndices().SelectMany(l => new[] { l.A, l.B }).ToArray(),
                PrimitiveType.LINE_STRIP or PrimitiveType.LINE_LOOP => Enumerable.Range(0, list.Length - 1).SelectMany(i => new[] { list[i], list[i + 1] })
                    .Concat(source.DrawPrimitiveType == PrimitiveType.LINE_LOOP && list.Length > 2 ? [list[^1], list[0]] : []).ToArray(),
                PrimitiveType.TRIANGLE_FAN => Enumerable.Range(1, list.Length - 2).SelectMany(i => Turned(list[0], list[i], list[i + 1])).ToArray(),
                _ => source.GetTriangleIndices().SelectMany(t => Turned(t.A, t.B, t.C)).ToArray(),
            };
            var got = made.SubMeshes[s];
            if (source.DrawPrimitiveType is not (PrimitiveType.POINTS or PrimitiveType.LINES or PrimitiveType.LINE_STRIP or PrimitiveType.LINE_LOOP))
                got = got.Chunk(3).SelectMany(t => Turned(t[0] - offset, t[1] - offset, t[2] - offset)).Select(i => i + offset).ToArray();
            Assert.Equal(expected.Select(i => i + offset), got);
            offset += source.GetVertexAccessor("POSITION").Count;
        }
        Assert.Equal(offset, made.Vertices.Length);
    }

    // A triangle from its smallest index on, keeping its winding: the same triangle however a strip names it.
    private static int[] Turned(int a, int b, int c) =>
        a <= b && a <= c ? [a, b, c] : b <= a && b <= c ? [b, c, a] : [c, a, b];
}
