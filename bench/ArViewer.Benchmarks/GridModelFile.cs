using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using ArViewer.Runtime;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace ArViewer.Benchmarks;

/// <summary>
/// Writes a self-contained .gltf of a displaced grid: one mesh, one primitive (POSITION, NORMAL,
/// TEXCOORD_0, uint indices), one material with a small checker texture, and the buffer folded
/// into a data URI so both importers read the same single file.
/// </summary>
internal static class GridModelFile
{
    /// <summary>317 × 317 vertices gives 2 × 316² = 199,712 triangles.</summary>
    public const int Side = 317;

    public static int TriangleCount => 2 * (Side - 1) * (Side - 1);

    public static string Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "grid.gltf");
        // The default encoder writes '+' as \u002B; valid JSON, but raylib's cgltf does not unescape
        // data URIs and then fails on the buffer, so write base64 as it is.
        var options = new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        File.WriteAllText(path, ToJson(Build()).ToJsonString(options));
        return path;
    }

    private static ModelRoot Build()
    {
        int n = Side;
        var positions = new Vector3[n * n];
        var normals = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (int z = 0; z < n; z++)
        for (int x = 0; x < n; x++)
        {
            float u = x / (float)(n - 1), v = z / (float)(n - 1);
            float px = u * 2 - 1, pz = v * 2 - 1;
            // A gentle wave so the normals differ per vertex, as on a scanned surface.
            float y = 0.05f * MathF.Sin(px * 9) * MathF.Cos(pz * 7);
            float dydx = 0.05f * 9 * MathF.Cos(px * 9) * MathF.Cos(pz * 7);
            float dydz = -0.05f * 7 * MathF.Sin(px * 9) * MathF.Sin(pz * 7);
            int i = z * n + x;
            positions[i] = new Vector3(px, y, pz);
            normals[i] = Vector3.Normalize(new Vector3(-dydx, 1, -dydz));
            uv[i] = new Vector2(u, v);
        }

        var indices = new uint[TriangleCount * 3];
        int k = 0;
        for (int z = 0; z < n - 1; z++)
        for (int x = 0; x < n - 1; x++)
        {
            uint a = (uint)(z * n + x), b = a + 1, c = a + (uint)n, d = c + 1;
            // Counter-clockwise seen from +Y (glTF front faces).
            indices[k++] = a; indices[k++] = c; indices[k++] = b;
            indices[k++] = b; indices[k++] = c; indices[k++] = d;
        }

        var model = ModelRoot.CreateModel();
        var material = model.CreateMaterial("checker");
        material.InitializePBRMetallicRoughness();
        material.FindChannel("BaseColor")!.Value.SetTexture(0, model.UseImage(new MemoryImage(CheckerPng(16))));

        var primitive = model.CreateMesh("grid").CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Vertex(model, positions, DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Vertex(model, normals, DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Vertex(model, uv, DimensionType.VEC2));
        primitive.SetIndexAccessor(Indices(model, indices));
        primitive.Material = material;
        model.UseScene("grid").CreateNode("grid").Mesh = primitive.LogicalParent;
        return model;
    }

    private static Accessor Vertex<T>(ModelRoot model, T[] values, DimensionType dimension) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new AttributeFormat(dimension, EncodingType.FLOAT, false));
        return accessor;
    }

    private static Accessor Indices(ModelRoot model, uint[] indices)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }

    private static byte[] CheckerPng(int size)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            byte shade = ((x / 4 + y / 4) & 1) == 0 ? (byte)230 : (byte)60;
            int i = (y * size + x) * 4;
            rgba[i] = shade; rgba[i + 1] = shade; rgba[i + 2] = shade; rgba[i + 3] = 255;
        }
        return ImageCodec.EncodePng(rgba, size, size);
    }

    // SharpGLTF writes text glTF buffers only as satellite .bin files; fold it back in as a data URI.
    private static JsonNode ToJson(ModelRoot model)
    {
        var outputs = new Dictionary<string, ArraySegment<byte>>();
        var context = WriteContext.CreateFromDictionary(outputs).WithTextSettings();
        context.ImageWriting = ResourceWriteMode.EmbeddedAsBase64;
        context.MergeBuffers = true;
        context.JsonIndented = false;
        context.WriteTextSchema2("grid.gltf", model);
        var root = JsonNode.Parse(outputs["grid.gltf"].AsSpan())!;
        foreach (var buffer in root["buffers"]?.AsArray() ?? [])
            if (buffer!["uri"]?.GetValue<string>() is { } uri && outputs.TryGetValue(uri, out var data))
                buffer["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(data);
        return root;
    }
}
