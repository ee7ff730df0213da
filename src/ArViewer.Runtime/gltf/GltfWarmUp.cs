using System.Buffers.Binary;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace ArViewer.Runtime;

/// <summary>
/// The first import in a process spends most of its time compiling the reader. Reading a tiny
/// model on a worker while the window opens compiles that code path before a user's file needs
/// it; the main thread's part (the template's build) is compiled on the same worker. Nothing it
/// makes is kept, and a failure only costs the head start.
/// </summary>
public static class GltfWarmUp
{
    /// <summary>Starts the warm-up on the thread pool; the task gives whether it read the model whole (it never faults).</summary>
    public static Task<bool> Start() => Task.Run(Run);

    private static bool Run()
    {
        try
        {
            var data = GltfReader.Read(TinyGlb(), folder: null);
            if (data.TriangleCount != 1) throw new InvalidOperationException($"read {data.TriangleCount} triangles, not 1");
            foreach (var type in new[] { typeof(GltfSceneBuilder), typeof(GltfImporter), typeof(GltfModelData) })
                Prepare(type);
            return true;
        }
        catch (Exception e)
        {
            Log.Info("The glTF warm-up failed: " + e.Message);
            return false;
        }
    }

    // Methods the main thread runs on the first import, compiled here instead (generic ones are left to their first call).
    private static void Prepare(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all))
        {
            if (method.IsAbstract || method.ContainsGenericParameters) continue;
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
    }

    /// <summary>
    /// One textured-material triangle under a parent node, with a translation animation: the parts
    /// every common file has (a GLB's two chunks, accessors, views, a material, a hierarchy, a clip).
    /// </summary>
    internal static byte[] TinyGlb()
    {
        var bin = new byte[136];
        var floats = new float[]
        {
            0, 0, 0, 1, 0, 0, 0, 1, 0, // positions
            0, 0, 1, 0, 0, 1, 0, 0, 1, // normals
            0, 0, 1, 0, 0, 1,          // texture coordinates
        };
        for (int i = 0; i < floats.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bin.AsSpan(i * 4), floats[i]);
        for (int i = 0; i < 3; i++) BinaryPrimitives.WriteUInt16LittleEndian(bin.AsSpan(96 + i * 2), (ushort)i);
        var clip = new float[] { 0, 1, 0, 0, 0, 0, 0.5f, 0 };
        for (int i = 0; i < clip.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bin.AsSpan(104 + i * 4), clip[i]);
        const string json = """
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
            "nodes":[{"name":"root","children":[1]},{"name":"part","mesh":0}],
            "meshes":[{"primitives":[{"attributes":{"POSITION":0,"NORMAL":1,"TEXCOORD_0":2},"indices":3,"material":0}]}],
            "materials":[{"pbrMetallicRoughness":{"baseColorFactor":[0.8,0.8,0.8,1],"metallicFactor":0,"roughnessFactor":0.5}}],
            "buffers":[{"byteLength":136}],
            "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36,"target":34962},{"buffer":0,"byteOffset":36,"byteLength":36,"target":34962},
              {"buffer":0,"byteOffset":72,"byteLength":24,"target":34962},{"buffer":0,"byteOffset":96,"byteLength":6,"target":34963},
              {"buffer":0,"byteOffset":104,"byteLength":8},{"buffer":0,"byteOffset":112,"byteLength":24}],
            "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]},
              {"bufferView":1,"componentType":5126,"count":3,"type":"VEC3"},{"bufferView":2,"componentType":5126,"count":3,"type":"VEC2"},
              {"bufferView":3,"componentType":5123,"count":3,"type":"SCALAR"},
              {"bufferView":4,"componentType":5126,"count":2,"type":"SCALAR","min":[0],"max":[1]},{"bufferView":5,"componentType":5126,"count":2,"type":"VEC3"}],
            "animations":[{"channels":[{"sampler":0,"target":{"node":1,"path":"translation"}}],"samplers":[{"input":4,"output":5}]}]}
            """;
        var text = Encoding.UTF8.GetBytes(json);
        int jsonLength = (text.Length + 3) & ~3;
        var glb = new byte[12 + 8 + jsonLength + 8 + bin.Length];
        var span = glb.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x46546C67); // "glTF"
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 0x4E4F534A); // "JSON"
        span.Slice(20, jsonLength).Fill((byte)' ');
        text.CopyTo(span[20..]);
        int at = 20 + jsonLength;
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)bin.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], 0x004E4942); // "BIN\0"
        bin.CopyTo(span[(at + 8)..]);
        return glb;
    }
}
