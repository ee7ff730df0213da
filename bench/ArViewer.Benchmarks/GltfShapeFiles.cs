/*
 * Builds two glTF test models in code and writes each as one .gltf file, returning its path. Both
 * go through SharpGLTF for meshes and accessors, then through ToJson, which folds the binary
 * buffer into the JSON so no .bin file is needed beside it. Chain then replaces the node list in
 * that JSON with hand-written text, while Character builds its rig, skin and animation wholly
 * through the SharpGLTF model. Vertex and Indices copy typed arrays into buffer views for both.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace ArViewer.Benchmarks;

/// <summary>
/// The glTF shapes the import and frame benchmarks use: a node chain of any depth, and a skinned,
/// animated "character" (a tube of 64 rings × 48 segments, 3,072 vertices and about 6,000
/// triangles, bent by a chain of 32 joints that a looping 2 s animation swings, 61 keys a joint).
/// </summary>
internal static class GltfShapeFiles
{
    public const int Rings = 64, Segments = 48, Joints = 32;

    /// <summary>A chain <paramref name="depth"/> nodes deep, each 1 mm above its parent, ending in a quad.</summary>
    public static string Chain(string folder, int depth)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, $"chain-{depth}.gltf");
        var nodes = new StringBuilder("[");
        // Each node names the next index as its only child, so depth 3 gives n0 → n1 → Tip. The
        // loop stops one short because Tip, the last node, is appended after it.
        for (int i = 0; i < depth - 1; i++) nodes.Append($"{{\"name\":\"n{i}\",\"translation\":[0,0.001,0],\"children\":[{i + 1}]}},");
        nodes.Append("{\"name\":\"Tip\",\"mesh\":0}]");
        var model = ModelRoot.CreateModel();
        // This one-node model only supplies the mesh, accessors and buffer. Its quad is the sole
        // mesh, which is why the hand-written Tip can refer to mesh 0.
        model.UseScene("Scene").CreateNode("Tip").Mesh = Quad(model);
        var json = ToJson(model);
        json["nodes"] = JsonNode.Parse(nodes.ToString());
        // The scene must list node 0 as its root, the top of the new chain; the other nodes are
        // reached through children.
        json["scenes"]![0]!["nodes"] = new JsonArray(0);
        File.WriteAllText(path, json.ToJsonString());
        return path;
    }

    /// <summary>The skinned, animated character.</summary>
    public static string Character(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "character.gltf");
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Character");
        var rig = scene.CreateNode("Rig");
        const float height = 1.8f, radius = 0.15f;
        var joints = new Node[Joints];
        for (int j = 0; j < Joints; j++)
        {
            joints[j] = (j == 0 ? rig : joints[j - 1]).CreateNode("Joint" + j);
            // The offset is local to the parent: 1.8 / 32 = 0.05625 m for every joint but the
            // first, which sits at the rig's origin.
            joints[j].LocalTransform = new AffineTransform(null, null, new Vector3(0, j == 0 ? 0 : height / Joints, 0));
        }

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var jointIds = new List<ushort>();
        var weights = new List<Vector4>();
        for (int r = 0; r < Rings; r++)
        {
            float y = height * r / (Rings - 1);
            float along = y / height * (Joints - 1);
            // Each ring is blended between joints j0 and j0 + 1. Ring 1 has along = 31 / 63 ≈
            // 0.49, so it takes about 0.51 of joint 0 and 0.49 of joint 1. At the top ring along
            // is about 31; the clamp keeps j0 at 30 with t near 1, so j0 + 1 never passes the last
            // joint.
            int j0 = Math.Min((int)along, Joints - 2);
            float t = along - j0;
            for (int s = 0; s < Segments; s++)
            {
                float a = MathF.Tau * s / Segments;
                var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                positions.Add(n * radius + new Vector3(0, y, 0));
                normals.Add(n);
                // Four ids per vertex, flat in the list, as JOINTS_0 is a VEC4. The two spare
                // slots name joint 0 but have weight 0.
                jointIds.AddRange([(ushort)j0, (ushort)(j0 + 1), 0, 0]);
                weights.Add(new Vector4(1 - t, t, 0, 0));
            }
        }
        var indices = new List<uint>();
        for (int r = 0; r + 1 < Rings; r++)
            for (int s = 0; s < Segments; s++)
            {
                // The remainder closes the tube without a duplicate seam: for r = 0, s = 47, a is
                // 47 and b wraps to 0, with c = 95 and d = 48 on the ring above.
                uint a = (uint)(r * Segments + s), b = (uint)(r * Segments + (s + 1) % Segments);
                uint c = a + Segments, d = b + Segments;
                // Both triangles run counter-clockwise seen from outside, the front side in glTF.
                // 63 bands × 48 segments × 2 gives 6,048 triangles.
                indices.AddRange([a, c, b, b, c, d]);
            }

        var mesh = model.CreateMesh("body");
        var p = mesh.CreatePrimitive();
        p.SetVertexAccessor("POSITION", Vertex(model, positions.ToArray(), DimensionType.VEC3, EncodingType.FLOAT));
        p.SetVertexAccessor("NORMAL", Vertex(model, normals.ToArray(), DimensionType.VEC3, EncodingType.FLOAT));
        p.SetVertexAccessor("JOINTS_0", Vertex(model, jointIds.ToArray(), DimensionType.VEC4, EncodingType.UNSIGNED_SHORT));
        p.SetVertexAccessor("WEIGHTS_0", Vertex(model, weights.ToArray(), DimensionType.VEC4, EncodingType.FLOAT));
        p.SetIndexAccessor(Indices(model, indices.ToArray()));
        var material = model.CreateMaterial("skin");
        material.InitializePBRMetallicRoughness();
        p.Material = material;
        var body = scene.CreateNode("Body");
        body.Mesh = mesh;
        var skin = model.CreateSkin("skin");
        // SharpGLTF derives the inverse bind matrices from the joints' current world transforms,
        // so the joints must already stand in their rest pose here.
        skin.BindJoints(Matrix4x4.Identity, joints);
        body.Skin = skin;

        var animation = model.CreateAnimation("swing");
        // Joint 0 gets no channel, so the foot of the chain stays still while the others swing.
        for (int j = 1; j < Joints; j++)
        {
            var keys = new Dictionary<float, Quaternion>();
            // The end is inclusive: 61 keys from 0 to 2 s. The sine has a period of 2 s, so the
            // last key repeats the first pose and the loop has no jump. The j * 0.3 term shifts
            // the phase from joint to joint, so the bend travels along the tube.
            for (int k = 0; k <= 60; k++)
            {
                float time = k / 30f;
                keys[time] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.08f * MathF.Sin(MathF.Tau * time / 2 + j * 0.3f));
            }
            animation.CreateRotationChannel(joints[j], keys, true);
        }
        File.WriteAllText(path, ToJson(model).ToJsonString());
        return path;
    }

    private static Mesh Quad(ModelRoot model)
    {
        var mesh = model.CreateMesh("quad");
        var p = mesh.CreatePrimitive();
        // Three positions and no index accessor: in glTF's default triangle mode this mesh is a
        // single triangle.
        p.SetVertexAccessor("POSITION", Vertex(model, new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0) }, DimensionType.VEC3, EncodingType.FLOAT));
        return mesh;
    }

    private static Accessor Vertex<T>(ModelRoot model, T[] values, DimensionType dimension, EncodingType encoding) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        // Joint ids come as a flat ushort array, four to a vertex, so 12,288 values make 3,072
        // vertices. In the other arrays one element is one vertex.
        int count = values.Length / (typeof(T) == typeof(ushort) ? 4 : 1);
        accessor.SetVertexData(view, 0, count, new AttributeFormat(dimension, encoding, false));
        return accessor;
    }

    private static Accessor Indices(ModelRoot model, uint[] indices)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }

    private static JsonNode ToJson(ModelRoot model)
    {
        // SharpGLTF writes into this dictionary instead of to disk, keyed by file name, so the
        // buffer can be looked up below by the uri in the JSON.
        var outputs = new Dictionary<string, ArraySegment<byte>>();
        var context = WriteContext.CreateFromDictionary(outputs).WithTextSettings();
        context.MergeBuffers = true;
        context.JsonIndented = false;
        context.WriteTextSchema2("shape.gltf", model);
        var root = JsonNode.Parse(outputs["shape.gltf"].AsSpan())!;
        // A buffer whose uri is missing or not among the outputs is left as it is.
        foreach (var buffer in root["buffers"]?.AsArray() ?? [])
            if (buffer!["uri"]?.GetValue<string>() is { } uri && outputs.TryGetValue(uri, out var data))
                buffer["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(data);
        return root;
    }
}
