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
            foreach (var type in new[] { typeof(GltfSceneBuilder), typeof(GltfImporter), typeof(GltfModelData), typeof(SkinnedMeshRenderer) })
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

    // A 2 × 2 PNG, so that the picture decoder and the texture's making are compiled too.
    private static readonly byte[] Picture =
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52, 0x00, 0x00, 0x00, 0x02, 0x00, 0x00, 0x00, 0x02,
        0x08, 0x06, 0x00, 0x00, 0x00, 0x72, 0xB6, 0x0D, 0x24, 0x00, 0x00, 0x00, 0x11, 0x49, 0x44, 0x41, 0x54, 0x78, 0x9C, 0x63, 0x38, 0x51, 0xA1, 0xF1,
        0x1F, 0x84, 0x19, 0x60, 0x0C, 0x00, 0x55, 0xE4, 0x09, 0x9D, 0x25, 0xFE, 0x7A, 0x4F, 0x00, 0x00, 0x00, 0x00, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42,
        0x60, 0x82,
    ];

    /// <summary>
    /// One textured triangle under a parent node that is also its skin's joint, with a translation
    /// animation: the parts every common file has (a GLB's two chunks, accessors, views, a material
    /// with a picture, a hierarchy, a skin, a clip).
    /// </summary>
    internal static byte[] TinyGlb()
    {
        var bin = new byte[196 + ((Picture.Length + 3) & ~3)];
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
        // Every vertex wholly on joint 0: joints at 136 (bytes), weights at 148 (floats), then the picture.
        for (int v = 0; v < 3; v++) BinaryPrimitives.WriteSingleLittleEndian(bin.AsSpan(148 + v * 16), 1);
        Picture.CopyTo(bin, 196);
        const string json = """
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
            "nodes":[{"name":"root","children":[1]},{"name":"part","mesh":0,"skin":0}],
            "skins":[{"joints":[0]}],
            "meshes":[{"primitives":[{"attributes":{"POSITION":0,"NORMAL":1,"TEXCOORD_0":2,"JOINTS_0":6,"WEIGHTS_0":7},"indices":3,"material":0}]}],
            "materials":[{"pbrMetallicRoughness":{"baseColorFactor":[0.8,0.8,0.8,1],"baseColorTexture":{"index":0},"metallicFactor":0,"roughnessFactor":0.5}}],
            "textures":[{"source":0}],"images":[{"bufferView":8,"mimeType":"image/png"}],
            "buffers":[{"byteLength":BIN}],
            "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36,"target":34962},{"buffer":0,"byteOffset":36,"byteLength":36,"target":34962},
              {"buffer":0,"byteOffset":72,"byteLength":24,"target":34962},{"buffer":0,"byteOffset":96,"byteLength":6,"target":34963},
              {"buffer":0,"byteOffset":104,"byteLength":8},{"buffer":0,"byteOffset":112,"byteLength":24},
              {"buffer":0,"byteOffset":136,"byteLength":12,"target":34962},{"buffer":0,"byteOffset":148,"byteLength":48,"target":34962},
              {"buffer":0,"byteOffset":196,"byteLength":PICTURE}],
            "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]},
              {"bufferView":1,"componentType":5126,"count":3,"type":"VEC3"},{"bufferView":2,"componentType":5126,"count":3,"type":"VEC2"},
              {"bufferView":3,"componentType":5123,"count":3,"type":"SCALAR"},
              {"bufferView":4,"componentType":5126,"count":2,"type":"SCALAR","min":[0],"max":[1]},{"bufferView":5,"componentType":5126,"count":2,"type":"VEC3"},
              {"bufferView":6,"componentType":5121,"count":3,"type":"VEC4"},{"bufferView":7,"componentType":5126,"count":3,"type":"VEC4"}],
            "animations":[{"channels":[{"sampler":0,"target":{"node":1,"path":"translation"}}],"samplers":[{"input":4,"output":5}]}]}
            """;
        var text = Encoding.UTF8.GetBytes(json.Replace("BIN", bin.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("PICTURE", Picture.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)));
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
