/*
 * Assembles one SharpGLTF model from nodes, meshes, materials and lights. The constructor makes
 * the default scene; callers then create a root, hang parts or empty nodes under it, and attach
 * lights to nodes that already exist. Nodes and materials belong to the builder's own ModelRoot,
 * so they can't be used with another builder. MeshData is copied into binary buffer views here,
 * and GltfText later merges and embeds them.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace ArViewer.ProjectService.Gltf;

/// <summary>Builds a model from named parts; a thin layer over SharpGLTF's schema objects.</summary>
internal sealed class GltfBuilder
{
    private readonly ModelRoot model = ModelRoot.CreateModel();
    private readonly Scene scene;

    public GltfBuilder(string sceneName)
    {
        scene = model.UseScene(sceneName);
        model.DefaultScene = scene;
    }

    /// <summary>
    /// The live model, not a snapshot: parts added after reading it still appear in it.
    /// </summary>
    public ModelRoot Model => model;

    public Node Root(string name, Vector3 translation = default) => Place(scene.CreateNode(name), translation, null, null);

    public Node Empty(Node parent, string name, Vector3 translation, Quaternion? rotation = null) =>
        Place(parent.CreateNode(name), translation, rotation, null);

    /// <summary>
    /// Node and mesh get the same name. Each call copies the geometry into a new mesh, so later
    /// changes to the MeshData have no effect.
    /// </summary>
    public Node Part(Node parent, string name, MeshData mesh, Material material, Vector3 translation,
        Quaternion? rotation = null, Vector3? scale = null)
    {
        var node = Place(parent.CreateNode(name), translation, rotation, scale);
        node.Mesh = Mesh(name, mesh, material);
        return node;
    }

    /// <summary>
    /// Creates a new material on each call, even for a repeated name; to share one between parts,
    /// keep the returned object.
    /// </summary>
    public Material Material(string name, Vector4 baseColor, byte[]? png = null, bool doubleSided = false)
    {
        var material = model.CreateMaterial(name);
        // Has to come before the FindChannel calls, because the channels they look up exist only
        // once the shader model is set.
        material.InitializePBRMetallicRoughness();
        material.DoubleSided = doubleSided;
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = baseColor;
        // Texture set 0 is the TEXCOORD_0 data written by Mesh; the image is multiplied by the
        // base colour.
        if (png is not null)
            channel.SetTexture(0, model.UseImage(new MemoryImage(png)));
        // glTF defaults both factors to 1, which would make each surface fully metallic; these
        // values give a matt, non-metal look.
        var metalRough = material.FindChannel("MetallicRoughness")!.Value;
        metalRough.SetFactor("MetallicFactor", 0f);
        metalRough.SetFactor("RoughnessFactor", 0.8f);
        return material;
    }

    /// <summary>Puts a light of the node's own name on the node, since lights are matched to objects by name.</summary>
    public void Light(Node node, PunctualLightType type, Vector3 color, float intensity, float range = 0,
        float innerCone = 0, float outerCone = 0)
    {
        var light = model.CreatePunctualLight(node.Name, type);
        // A range of 0 stands for no limit and is passed on as infinity.
        light.SetColor(color, intensity, range > 0 ? range : float.PositiveInfinity);
        // Cone angles have meaning only for spots. They are half-angles in radians, so an outer
        // cone of 0.6 is about 34 degrees to each side.
        if (type == PunctualLightType.Spot)
            light.SetSpotCone(innerCone, outerCone);
        node.PunctualLight = light;
    }

    private Mesh Mesh(string name, MeshData data, Material material)
    {
        var mesh = model.CreateMesh(name);
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Vertices(data.Positions.ToArray(), DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Vertices(data.Normals.ToArray(), DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Vertices(data.Uvs.ToArray(), DimensionType.VEC2));
        var indices = data.Indices.ToArray();
        // Indices are stored as raw 32-bit values, four bytes each, matching UNSIGNED_INT below;
        // glTF expects little-endian order, which the copy takes from the machine.
        var view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(accessor);
        primitive.Material = material;
        return mesh;
    }

    /// <summary>
    /// The dimension must match T, since the bytes are copied unchecked: Vector3 goes with VEC3 (12
    /// bytes an item) and Vector2 with VEC2 (8 bytes). Stride 0 means tightly packed.
    /// </summary>
    private Accessor Vertices<T>(T[] items, DimensionType dimension) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(items.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, items.Length, new AttributeFormat(dimension, EncodingType.FLOAT, false));
        return accessor;
    }

    /// <summary>
    /// Values are relative to the parent and apply as scale, rotation, then translation; missing
    /// ones become neutral.
    /// </summary>
    private static Node Place(Node node, Vector3 translation, Quaternion? rotation, Vector3? scale)
    {
        node.LocalTransform = new AffineTransform(scale ?? Vector3.One, rotation ?? Quaternion.Identity, translation);
        return node;
    }
}
