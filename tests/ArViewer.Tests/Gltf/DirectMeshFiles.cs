/*
 * Builds small GLB files in memory and returns their bytes, each call starting from nothing.
 * ManyMeshes and Skinned go through the SharpGLTF model, which writes a regular file. The others
 * use HandGlb, where views, accessors and JSON are set by hand, to get layouts and declarations
 * chosen byte by byte. There the order is fixed: a view first, then accessors on it, then the
 * primitive that names them, with Pack last. Several start from HandGlb.Quad and alter its JSON,
 * so they depend on the accessor and view numbers that Quad hands out.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace ArViewer.Tests.Gltf;

/// <summary>The made files of the direct mesh reading's tests: each one layout or feature a GLB's meshes may have.</summary>
internal static class DirectMeshFiles
{
    /// <summary>
    /// Thirty meshes share four materials in turn. Every third mesh has a second primitive, which
    /// makes ten extra and forty primitives in all.
    /// </summary>
    public static byte[] ManyMeshes()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("parts");
        var materials = Enumerable.Range(0, 4).Select(i => model.CreateMaterial("paint" + i)).ToArray();
        for (int i = 0; i < 30; i++)
        {
            var mesh = model.CreateMesh("part" + i);
            // Size and place both depend on i, so no two meshes have the same positions and a
            // mix-up between them shows.
            var positions = GltfFiles.QuadPositions.Select(v => v * (1 + i * 0.1f) + new Vector3(i, 0, 0)).ToArray();
            var p = GltfFiles.AddPrimitive(model, mesh, positions, GltfFiles.QuadIndices, materials[i % 4], GltfFiles.QuadUv);
            p.SetVertexAccessor("NORMAL", GltfFiles.Vec3(model, Enumerable.Repeat(Vector3.UnitZ, 4).ToArray()));
            // One triangle over four vertices, so the last vertex is unused. It takes the next
            // material and is given no normals, unlike the first primitive.
            if (i % 3 == 0) GltfFiles.AddPrimitive(model, mesh, positions.Select(v => v + Vector3.UnitY).ToArray(), [0, 1, 2], materials[(i + 1) % 4]);
            var node = scene.CreateNode("part" + i);
            node.Mesh = mesh;
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Matrix4x4.CreateTranslation(0, i * 0.1f, 0));
        }
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// A quad bound to two joints, a and its child b, with an animation that turns b by one radian
    /// about Z from time 0 to 1.
    /// </summary>
    public static byte[] Skinned()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("skinned");
        var mesh = model.CreateMesh("body");
        var p = GltfFiles.AddPrimitive(model, mesh, GltfFiles.QuadPositions, GltfFiles.QuadIndices);
        // Four joint numbers per vertex, to be paired with the weights slot by slot. The last
        // vertex has its whole weight in the second slot, where the joint is 0, so it follows a
        // and not b.
        var joints = new byte[] { 0, 1, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0 };
        var view = model.UseBufferView(joints, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var jointAccessor = model.CreateAccessor();
        jointAccessor.SetVertexData(view, 0, 4, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false));
        p.SetVertexAccessor("JOINTS_0", jointAccessor);
        p.SetVertexAccessor("WEIGHTS_0", GltfFiles.Vec4(model, [new(0.5f, 0.5f, 0, 0), Vector4.UnitX, new(0.25f, 0.75f, 0, 0), new(0, 1, 0, 0)]));
        var root = scene.CreateNode("root");
        var a = root.CreateNode("a");
        var b = a.CreateNode("b");
        b.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Matrix4x4.CreateTranslation(0, 0.5f, 0));
        var skin = model.CreateSkin("skin");
        // The order of the arguments gives the joint numbers: a is 0 and b is 1. The joints are
        // placed before this call because the inverse bind matrices are worked out from where they
        // stand.
        skin.BindJoints(Matrix4x4.Identity, a, b);
        var body = scene.CreateNode("body");
        body.Mesh = mesh;
        body.Skin = skin;
        model.CreateAnimation("bend").CreateRotationChannel(b, new Dictionary<float, Quaternion> { [0] = Quaternion.Identity, [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1) });
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Position, normal and uv share one view, vertex after vertex.
    /// </summary>
    public static byte[] Interleaved()
    {
        var glb = new HandGlb();
        // Eight floats per vertex: three for the position, three for the normal and two for the
        // uv. That gives the stride of 32 bytes and the accessor offsets 0, 12 and 24 used below.
        var bytes = new float[4 * 8];
        for (int v = 0; v < 4; v++)
        {
            var p = GltfFiles.QuadPositions[v];
            var uv = GltfFiles.QuadUv[v];
            new[] { p.X, p.Y, p.Z, 0, 0, 1, uv.X, uv.Y }.CopyTo(bytes, v * 8);
        }
        int view = glb.View(MemoryMarshal.AsBytes(bytes.AsSpan()), stride: 32);
        int pos = glb.Accessor(view, HandGlb.Float, "VEC3", 4), nrm = glb.Accessor(view, HandGlb.Float, "VEC3", 4, 12), tex = glb.Accessor(view, HandGlb.Float, "VEC2", 4, 24);
        int i = glb.Ints(new uint[] { 0, 1, 2, 0, 2, 3 }, HandGlb.UInt, "SCALAR", 6);
        glb.Mesh("interleaved", HandGlb.Primitive(i, null, ("POSITION", pos), ("NORMAL", nrm), ("TEXCOORD_0", tex)));
        return glb.Pack();
    }

    /// <summary>
    /// Stores the attributes as small integers. Positions are not normalized, so the quad really
    /// spans -5 to 5, while the other attributes are scaled by their type's range.
    /// </summary>
    public static byte[] Quantized()
    {
        var glb = new HandGlb();
        // Positions as shorts padded to 8 bytes, normals as normalized bytes, uvs as normalized shorts, joints as shorts.
        int pos = glb.Accessor(glb.View(MemoryMarshal.AsBytes(new short[] { -5, -5, 0, 0, 5, -5, 0, 0, 5, 5, 0, 0, -5, 5, 0, 0 }.AsSpan()), stride: 8), HandGlb.Short, "VEC3", 4);
        // The second normal holds -128, which divided by 127 falls just below -1; glTF clamps it
        // to -1. The fourth byte of each vertex is padding.
        int nrm = glb.Accessor(glb.View(new sbyte[] { 0, 0, 127, 0, 0, -128, 127, 0, 12, 0, 127, 0, 0, 0, 127, 0 }.Select(b => (byte)b).ToArray(), stride: 4), HandGlb.Byte, "VEC3", 4, normalized: true);
        // 65535 stands for 1, so the corners are (0, 1), (1, 1), (1, 0) and (0, 0).
        int uv = glb.Ints(new ushort[] { 0, 65535, 65535, 65535, 65535, 0, 0, 0 }, HandGlb.UShort, "VEC2", 4, normalized: true);
        int tangent = glb.Ints(new sbyte[16].Select(b => (byte)b).ToArray(), HandGlb.Byte, "VEC4", 4, normalized: true);
        // Six indices are read; the last two bytes only fill the view up to a multiple of four.
        int i = glb.Ints(new byte[] { 0, 1, 2, 0, 2, 3, 0, 0 }, HandGlb.UByte, "SCALAR", 6);
        glb.Mesh("quantized", HandGlb.Primitive(i, null, ("POSITION", pos), ("NORMAL", nrm), ("TEXCOORD_0", uv), ("TANGENT", tangent)));
        // Core glTF allows only floats for positions, normals and tangents, so the file has to
        // declare the extension for these types.
        glb.Json["extensionsUsed"] = new JsonArray("KHR_mesh_quantization");
        glb.Json["extensionsRequired"] = new JsonArray("KHR_mesh_quantization");
        return glb.Pack();
    }

    /// <summary>
    /// One mesh with two primitives whose colours differ in form: normalized RGB bytes in the
    /// first, RGBA floats in the second. The first also gets a second uv set.
    /// </summary>
    public static byte[] Colours()
    {
        var glb = HandGlb.Quad();
        // The stride is 4 but the type is VEC3, so the fourth byte is padding and must not be
        // taken for an alpha of 0.
        int rgb = glb.Accessor(glb.View(new byte[] { 255, 0, 0, 0, 0, 255, 0, 0, 0, 0, 255, 0, 10, 20, 30, 0 }, stride: 4), HandGlb.UByte, "VEC3", 4, normalized: true);
        int uv2 = glb.Floats(new Vector2[] { new(0.1f, 0.2f), new(0.3f, 0.4f), new(0.5f, 0.6f), new(0.7f, 0.8f) }, "VEC2");
        var attributes = glb.Json["meshes"]![0]!["primitives"]![0]!["attributes"]!;
        attributes["COLOR_0"] = rgb;
        attributes["TEXCOORD_1"] = uv2;
        // The second quad is moved one unit along X and has neither normals nor uvs, so attributes
        // differ within the mesh.
        int p = glb.Floats(GltfFiles.QuadPositions.Select(v => v + Vector3.UnitX).ToArray(), "VEC3");
        int rgba = glb.Floats(new Vector4[] { new(1, 0, 0, 0.5f), new(0, 1, 0, 1), new(0, 0, 1, 0), new(0.2f, 0.4f, 0.6f, 0.8f) }, "VEC4");
        int i = glb.Ints(new ushort[] { 0, 1, 2, 0, 2, 3 }, HandGlb.UShort, "SCALAR", 6);
        glb.Json["meshes"]![0]!["primitives"]!.AsArray().Add(HandGlb.Primitive(i, null, ("POSITION", p), ("COLOR_0", rgba)));
        return glb.Pack();
    }

    public static byte[] Misaligned()
    {
        var glb = new HandGlb();
        // A skew of 2 is no multiple of a float's 4 bytes, and the skew of 1 below is none of a
        // ushort's 2.
        int pos = glb.Accessor(glb.View(MemoryMarshal.AsBytes(GltfFiles.QuadPositions.AsSpan()), skew: 2), HandGlb.Float, "VEC3", 4);
        // The accessor starts 2 bytes in and reads six values: 0, 1, 2, 0, 2, 3. The leading 7 is
        // outside the four vertices, so ignoring the offset would give a bad index.
        int view = glb.View(MemoryMarshal.AsBytes(new ushort[] { 7, 0, 1, 2, 0, 2, 3, 0 }.AsSpan()), skew: 1);
        glb.Mesh("skewed", HandGlb.Primitive(glb.Accessor(view, HandGlb.UShort, "SCALAR", 6, offset: 2), null, ("POSITION", pos)));
        return glb.Pack();
    }

    public static byte[] Modes()
    {
        var glb = new HandGlb();
        int pos = glb.Floats(GltfFiles.QuadPositions, "VEC3");
        int i = glb.Ints(new uint[] { 0, 1, 3, 2 }, HandGlb.UInt, "SCALAR", 4);
        // In glTF's numbering these are triangle strip, triangle fan, lines, line loop, line strip
        // and points. Read as a strip, 0, 1, 3, 2 gives triangles 0-1-3 and 3-1-2, which cover the
        // quad.
        var primitives = new[] { 5, 6, 1, 2, 3, 0 }.Select(mode => HandGlb.Primitive(i, mode, ("POSITION", pos))).ToList();
        // Without a mode the default is triangles, and without indices the vertices are taken in
        // order: one triangle, with the fourth vertex left over.
        primitives.Add(HandGlb.Primitive(null, null, ("POSITION", pos)));
        glb.Mesh("modes", primitives.ToArray());
        return glb.Pack();
    }

    public static byte[] NoPositions()
    {
        var glb = HandGlb.Quad();
        // The primitive without positions is put ahead of the complete one, so a reader that skips
        // it must still reach the second. The numbers 3 and 2 are accessors that Quad made.
        glb.Json["meshes"]![0]!["primitives"]!.AsArray().Insert(0, HandGlb.Primitive(3, null, ("TEXCOORD_0", 2)));
        return glb.Pack();
    }

    public static byte[] JointTooHigh()
    {
        var glb = HandGlb.Quad();
        var attributes = glb.Json["meshes"]![0]!["primitives"]![0]!["attributes"]!;
        // The second vertex names joint 300 with full weight. It fits a ushort but not a byte,
        // where it would wrap to 44.
        attributes["JOINTS_0"] = glb.Ints(new ushort[] { 0, 0, 0, 0, 300, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, HandGlb.UShort, "VEC4", 4);
        attributes["WEIGHTS_0"] = glb.Floats(Enumerable.Repeat(Vector4.UnitX, 4).ToArray(), "VEC4");
        return glb.Pack();
    }

    public static byte[] SparsePositions()
    {
        var glb = HandGlb.Quad();
        // The sparse count is 1, so only element 2 is replaced, by (0.7, 0.7, 0.1). The 0 after it
        // pads the view to four bytes and is not an index to apply.
        int indices = glb.View(MemoryMarshal.AsBytes(new ushort[] { 2, 0 }.AsSpan()));
        int values = glb.View(MemoryMarshal.AsBytes(new[] { new Vector3(0.7f, 0.7f, 0.1f) }.AsSpan()));
        glb.Json["accessors"]![0]!["sparse"] = new JsonObject
        {
            ["count"] = 1,
            ["indices"] = new JsonObject { ["bufferView"] = indices, ["componentType"] = HandGlb.UShort },
            ["values"] = new JsonObject { ["bufferView"] = values },
        };
        return glb.Pack();
    }

    public static byte[] Morphed()
    {
        var glb = HandGlb.Quad();
        // The target lifts every vertex by 0.25 along Z. At the default weight of 0.5 the quad is
        // drawn 0.125 higher.
        int delta = glb.Floats(Enumerable.Repeat(new Vector3(0, 0, 0.25f), 4).ToArray(), "VEC3");
        glb.Json["meshes"]![0]!["primitives"]![0]!["targets"] = new JsonArray(new JsonObject { ["POSITION"] = delta });
        glb.Json["meshes"]![0]!["weights"] = new JsonArray(0.5);
        return glb.Pack();
    }

    public static byte[] Draco()
    {
        var glb = HandGlb.Quad();
        // Only the JSON speaks of compression: view 0 keeps the bytes Quad gave it and no Draco
        // stream is written. Listing the extension as required means a reader without it may not
        // fall back on the plain accessors.
        glb.Json["meshes"]![0]!["primitives"]![0]!["extensions"] = new JsonObject
        {
            ["KHR_draco_mesh_compression"] = new JsonObject { ["bufferView"] = 0, ["attributes"] = new JsonObject { ["POSITION"] = 0 } },
        };
        glb.Json["extensionsUsed"] = new JsonArray("KHR_draco_mesh_compression");
        glb.Json["extensionsRequired"] = new JsonArray("KHR_draco_mesh_compression");
        return glb.Pack();
    }
}
