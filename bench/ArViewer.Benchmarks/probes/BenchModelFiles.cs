/*
 * Builds the model files for the import measurements in code. WriteAll has GridModelFile write the
 * grid, then passes three SharpGLTF models through Glb, which saves each one and pairs its path
 * with a description. The three builders take their geometry from Cylinder, and the two textured
 * ones take their pictures from Pattern; Vertex and Indices turn the arrays into accessors the
 * mesh primitives can refer to. The glb content comes from loop indices and fixed seeds, so it
 * does not vary at random between runs.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using ArViewer.Runtime;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace ArViewer.Benchmarks;

/// <summary>
/// The import table's files, generated here: the 200k-triangle grid (.gltf with a data URI), a
/// CAD-like glb of 115 meshes, a textured skinned glb, and a glb with four 2048² textures.
/// </summary>
internal static class BenchModelFiles
{
    public sealed record File(string Name, string Path, string What);

    /// <summary>
    /// Creates the folder if it is missing and overwrites .glb files of the same name. Each builder
    /// fills its out description while the model argument is evaluated, so in the calls to Glb the
    /// description has to come after the model: C# evaluates arguments from left to right.
    /// </summary>
    public static List<File> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        return
        [
            new("grid-200k", GridModelFile.Write(folder), $"{GridModelFile.TriangleCount} triangles, 1 mesh, 16² texture"),
            Glb(folder, "many-meshes", ManyMeshes(out var many), many),
            Glb(folder, "skinned", Skinned(out var skinned), skinned),
            Glb(folder, "big-textures", BigTextures(out var big), big),
        ];
    }

    private static File Glb(string folder, string name, ModelRoot model, string what)
    {
        var path = System.IO.Path.Combine(folder, name + ".glb");
        // The full name is needed because the nested File record hides System.IO.File inside this
        // class.
        System.IO.File.WriteAllBytes(path, model.WriteGLB().ToArray());
        return new File(name, path, what);
    }

    /// <summary>115 separate parts (cylinders of varied detail) in 8 plain materials, about 76k triangles.</summary>
    private static ModelRoot ManyMeshes(out string what)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("parts");
        var materials = Enumerable.Range(0, 8).Select(i =>
        {
            var m = model.CreateMaterial("paint" + i);
            m.InitializePBRMetallicRoughness();
            m.FindChannel("BaseColor")!.Value.Parameters[0].Value = new Vector4(0.3f + i * 0.08f, 0.5f, 0.9f - i * 0.08f, 1);
            return m;
        }).ToArray();
        int triangles = 0;
        for (int i = 0; i < 115; i++)
        {
            // The different remainders mix detail and size from part to part. Part 0 has 12
            // segments and 10 rings, so 13 × 11 = 143 vertices and 240 triangles; part 34 has the
            // finest mesh, 36 by 22, with 851 vertices.
            int segments = 12 + i % 5 * 6, rings = 10 + i % 7 * 2;
            var (pos, nrm, _, idx) = Cylinder(segments, rings, 0.02f + i % 4 * 0.01f, 0.1f + i % 3 * 0.05f);
            triangles += idx.Length / 3;
            var p = model.CreateMesh("part" + i).CreatePrimitive();
            p.SetVertexAccessor("POSITION", Vertex(model, pos, DimensionType.VEC3));
            p.SetVertexAccessor("NORMAL", Vertex(model, nrm, DimensionType.VEC3));
            // The indices are narrowed to 16 bits, so a part must stay below 65,536 vertices;
            // beyond that the cast would lose the high bits and join the wrong vertices.
            p.SetIndexAccessor(Indices(model, idx.Select(x => (ushort)x).ToArray()));
            p.Material = materials[i % materials.Length];
            var node = scene.CreateNode("part" + i);
            node.Mesh = p.LogicalParent;
            // Lays the parts out in rows of 11, 0.1 apart: part 24 goes to column 2, row 2, at
            // (0.2, 0.2, 0).
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Matrix4x4.CreateTranslation(i % 11 * 0.1f, i / 11 * 0.1f, 0));
        }
        what = $"{triangles} triangles, 115 meshes, 8 materials";
        return model;
    }

    /// <summary>A textured cylinder (64 × 96) bent by a chain of four joints, 512² texture.</summary>
    private static ModelRoot Skinned(out string what)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("skinned");
        var (pos, nrm, uv, idx) = Cylinder(64, 96, 0.1f, 1f);
        var joints = new byte[pos.Length * 4];
        var weights = new Vector4[pos.Length];
        for (int v = 0; v < pos.Length; v++)
        {
            // Maps the height 0 to 1 onto the three spans between four joints. The upper limit
            // stays just under 3 so that j is at most 2 and j + 1 still names an existing joint.
            // At Y = 0.5, along is 1.5, so joints 1 and 2 each get weight 0.5. The two weights sum
            // to 1, and the unused pair of joint slots stays at zero.
            float along = Math.Clamp(pos[v].Y * 3, 0, 2.999f);
            int j = (int)along;
            float f = along - j;
            joints[v * 4] = (byte)j; joints[v * 4 + 1] = (byte)(j + 1);
            weights[v] = new Vector4(1 - f, f, 0, 0);
        }
        var material = model.CreateMaterial("skin");
        material.InitializePBRMetallicRoughness();
        material.FindChannel("BaseColor")!.Value.SetTexture(0, model.UseImage(new MemoryImage(Pattern(512, 3))));
        var p = model.CreateMesh("body").CreatePrimitive();
        p.SetVertexAccessor("POSITION", Vertex(model, pos, DimensionType.VEC3));
        p.SetVertexAccessor("NORMAL", Vertex(model, nrm, DimensionType.VEC3));
        p.SetVertexAccessor("TEXCOORD_0", Vertex(model, uv, DimensionType.VEC2));
        // Built by hand because Vertex writes floats only: joint numbers are stored as four
        // unsigned bytes per vertex, and not normalised, since they are indices and not fractions.
        var jointView = model.UseBufferView(joints, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var jointAccessor = model.CreateAccessor();
        jointAccessor.SetVertexData(jointView, 0, pos.Length, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false));
        p.SetVertexAccessor("JOINTS_0", jointAccessor);
        p.SetVertexAccessor("WEIGHTS_0", Vertex(model, weights, DimensionType.VEC4));
        p.SetIndexAccessor(Indices(model, idx.Select(x => (ushort)x).ToArray()));
        p.Material = material;

        var root = scene.CreateNode("armature");
        var bones = new List<Node>();
        Node parent = root;
        for (int j = 0; j < 4; j++)
        {
            var bone = parent.CreateNode("bone" + j);
            // Each offset is relative to the parent bone, so the joints stand at heights 0, 1/3,
            // 2/3 and 1, matching the factor 3 used for the weights.
            bone.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Matrix4x4.CreateTranslation(0, j == 0 ? 0 : 1f / 3, 0));
            bones.Add(bone);
            parent = bone;
        }
        var skin = model.CreateSkin("skin");
        // Binding takes the bones' current world transforms as the rest pose, so they must be
        // placed first. Their order in the list gives the numbers that JOINTS_0 refers to.
        skin.BindJoints(Matrix4x4.Identity, bones.ToArray());
        var body = scene.CreateNode("body");
        body.Mesh = p.LogicalParent;
        body.Skin = skin;
        what = $"{idx.Length / 3} triangles, 4 joints, 512² texture";
        return model;
    }

    /// <summary>Four boxes, each with its own 2048² texture.</summary>
    private static ModelRoot BigTextures(out string what)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("textured");
        // One cylinder of 125 vertices and 192 triangles serves all four meshes, so geometry costs
        // little beside the textures: decoded to RGBA, each takes 2048 × 2048 × 4 bytes = 16 MiB,
        // 64 MiB together.
        var (pos, nrm, uv, idx) = Cylinder(24, 4, 0.2f, 0.3f);
        for (int i = 0; i < 4; i++)
        {
            var material = model.CreateMaterial("picture" + i);
            material.InitializePBRMetallicRoughness();
            // The index is the seed, which gives each material a different picture, so one image
            // cannot serve for several.
            material.FindChannel("BaseColor")!.Value.SetTexture(0, model.UseImage(new MemoryImage(Pattern(2048, i))));
            var p = model.CreateMesh("box" + i).CreatePrimitive();
            p.SetVertexAccessor("POSITION", Vertex(model, pos, DimensionType.VEC3));
            p.SetVertexAccessor("NORMAL", Vertex(model, nrm, DimensionType.VEC3));
            p.SetVertexAccessor("TEXCOORD_0", Vertex(model, uv, DimensionType.VEC2));
            p.SetIndexAccessor(Indices(model, idx.Select(x => (ushort)x).ToArray()));
            p.Material = material;
            var node = scene.CreateNode("box" + i);
            node.Mesh = p.LogicalParent;
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Matrix4x4.CreateTranslation(i * 0.5f, 0, 0));
        }
        what = "4 meshes, four 2048² textures";
        return model;
    }

    /// <summary>An open cylinder along +Y from 0 to <paramref name="height"/>.</summary>
    private static (Vector3[] Pos, Vector3[] Nrm, Vector2[] Uv, int[] Idx) Cylinder(int segments, int rings, float radius, float height)
    {
        // One column more than there are segments: the first and last share a position but need u
        // = 0 and u = 1, otherwise the texture would run backwards across the last segment.
        int cols = segments + 1;
        var pos = new Vector3[cols * (rings + 1)];
        var nrm = new Vector3[pos.Length];
        var uv = new Vector2[pos.Length];
        for (int r = 0; r <= rings; r++)
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            int i = r * cols + s;
            pos[i] = n * radius + new Vector3(0, height * r / rings, 0);
            nrm[i] = n;
            uv[i] = new Vector2(s / (float)segments, r / (float)rings);
        }
        var idx = new List<int>();
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            // Corners a and b lie on the lower ring, c and d above them. With 12 segments the
            // first quad is 0, 1, 13, 14 and gives triangles 0, 13, 1 and 1, 13, 14, wound
            // counter-clockwise seen from outside, in agreement with the outward normals.
            int a = r * cols + s, b = a + 1, c = a + cols, d = c + 1;
            idx.AddRange([a, c, b, b, c, d]);
        }
        return (pos, nrm, uv, idx.ToArray());
    }

    // A detailed picture (stripes, rings and fine noise) so that the PNG is not trivially small.
    private static byte[] Pattern(int size, int seed)
    {
        var rgba = new byte[size * size * 4];
        var random = new Random(seed);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int i = (y * size + x) * 4, noise = random.Next(24);
            rgba[i] = (byte)((x * 255 / size + noise) & 255);
            // The byte cast keeps the low 8 bits, so the stripes repeat instead of saturating: x ^
            // y = 136 gives 17 << 4 = 272, stored as 16 before noise.
            rgba[i + 1] = (byte)(((x ^ y) >> 3 << 4) + noise);
            // Stays between 28 and 228, so it does not wrap; the seed shifts the phase of the wave
            // as well as choosing the noise.
            rgba[i + 2] = (byte)(128 + 100 * MathF.Sin((x - size / 2) * (y - size / 2) * 0.0005f + seed));
            rgba[i + 3] = 255;
        }
        return ImageCodec.EncodePng(rgba, size, size);
    }

    private static Accessor Vertex<T>(ModelRoot model, T[] values, DimensionType dimension) where T : unmanaged
    {
        // Copies the raw bytes of the array, tightly packed. T must consist of floats and match
        // the given dimension, such as Vector3 with VEC3, because the accessor reads the bytes by
        // that format alone.
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new AttributeFormat(dimension, EncodingType.FLOAT, false));
        return accessor;
    }

    private static Accessor Indices(ModelRoot model, ushort[] indices)
    {
        // Index data goes in a view marked as an element array, separate from the vertex views,
        // and its count is the number of indices, three per triangle.
        var view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_SHORT);
        return accessor;
    }
}
