using System.Numerics;
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using SharpGLTF.Schema2;
using Xunit;

namespace ArViewer.Tests.Gltf;

/// <summary>A model of many meshes reads as if they were read one by one in the scene's order.</summary>
public class GltfManyMeshesTests
{
    /// <summary>
    /// Nodes "0".."7", each with its own mesh "m0".."m7" (a quad moved along x by its number);
    /// the first primitive of "m1" loses its positions, and <paramref name="faulty"/> meshes name
    /// joint 200 (which the library's own validation lets pass, as no skin uses them).
    /// </summary>
    private static string Write(TempFolder folder, params int[] faulty)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("parts");
        for (int i = 0; i < 8; i++)
        {
            var mesh = model.CreateMesh("m" + i);
            if (i == 1) GltfFiles.AddPrimitive(model, mesh, GltfFiles.QuadPositions, GltfFiles.QuadIndices);
            var p = GltfFiles.AddPrimitive(model, mesh, GltfFiles.QuadPositions.Select(v => v + new Vector3(i, 0, 0)).ToArray(), GltfFiles.QuadIndices);
            if (faulty.Contains(i))
            {
                p.SetVertexAccessor("JOINTS_0", Joints(model, 200));
                p.SetVertexAccessor("WEIGHTS_0", GltfFiles.Vec4(model, [Vector4.UnitX, Vector4.UnitX, Vector4.UnitX, Vector4.UnitX]));
            }
            scene.CreateNode(i.ToString()).Mesh = mesh;
        }
        var json = GltfFiles.ToJson(model);
        json["meshes"]![1]!["primitives"]![0]!["attributes"]!.AsObject().Remove("POSITION");
        json["meshes"]![1]!["primitives"]![0]!["attributes"]!["TEXCOORD_0"] = 0;
        var path = folder.File("parts.gltf");
        File.WriteAllText(path, json.ToJsonString());
        return path;
    }

    private static Accessor Joints(ModelRoot model, ushort joint)
    {
        var bytes = Enumerable.Range(0, 4).SelectMany(_ => BitConverter.GetBytes(joint).Concat(new byte[6])).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, 4,
            new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        return accessor;
    }

    [Fact]
    public void Every_mesh_keeps_its_own_vertices_and_a_primitive_without_positions_is_skipped_with_one_line()
    {
        using var folder = new TempFolder();
        var path = Write(folder);
        using var host = new HeadlessHost();

        var root = ImportRun.Instantiate(host, path, new SceneObject("Container"));

        for (int i = 0; i < 8; i++)
        {
            var mesh = root.SelfAndDescendants().Single(o => o.Name == i.ToString()).GetComponent<MeshRenderer>()!.Mesh!;
            Assert.Equal(("m" + i, 1), (mesh.Name, mesh.SubMeshes.Count));
            Assert.Equal(GltfFiles.QuadPositions.Select(v => v + new Vector3(i, 0, 0)), mesh.Vertices);
        }
        var skipped = Assert.Single(host.LogSink.Lines, l => l.Text.Contains("skipped"));
        Assert.Equal("glTF: m1 primitive 0 skipped: no POSITION", skipped.Text);
    }

    [Theory]
    [InlineData(new[] { 5 }, "m5")]
    [InlineData(new[] { 6, 3 }, "m3")] // the first in the scene's order, however the reading goes
    [InlineData(new[] { 7, 2, 4 }, "m2")]
    public void The_first_faulty_mesh_in_the_scene_is_the_one_named(int[] faulty, string named)
    {
        using var folder = new TempFolder();
        var path = Write(folder, faulty);
        using var host = new HeadlessHost();

        var (ok, importer) = ImportRun.Load(host, path);

        Assert.False(ok);
        Assert.EndsWith($"{named}: vertex 0 names joint 200, beyond the {SkinnedMeshRenderer.MaxBones} a skin may have", importer.Error);
        Assert.Contains(host.LogSink.Lines, l => l.Text == "glTF: m1 primitive 0 skipped: no POSITION");
    }
}
