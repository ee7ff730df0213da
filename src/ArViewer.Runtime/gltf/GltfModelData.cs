using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>One node of scene 0 as read from the file: local pose, what it draws, its children, the light it names (−1: none).</summary>
internal sealed record GltfNodeData(string Name, Vector3 Translation, Quaternion Rotation, Vector3 Scale, int Mesh, bool Skinned, int[] Children, int Light = -1)
{
    /// <summary>EXT_mesh_gpu_instancing: the mesh is drawn once per matrix (local to the node); null for a plain node.</summary>
    public Matrix4x4[]? Instances { get; init; }

    /// <summary>The skin: joint node indices and their inverse bind matrices; null for an unskinned node.</summary>
    public (int[] Joints, Matrix4x4[] InverseBind)? Skin { get; init; }
}

/// <summary>
/// Everything the scene builder needs, read on the import worker and immutable afterwards:
/// nodes by their index in the file, the roots of scene 0, meshes with one material per sub-mesh,
/// and the animation to play. Holds no SharpGLTF types.
/// </summary>
internal sealed class GltfModelData
{
    public required string SceneName { get; init; }

    /// <summary>Nodes of scene 0, keyed by their index in the file.</summary>
    public required IReadOnlyDictionary<int, GltfNodeData> Nodes { get; init; }

    public required int[] Roots { get; init; }

    public required Mesh[] Meshes { get; init; }

    /// <summary>For each mesh, the material of each of its sub-meshes.</summary>
    public required Material[][] MeshMaterials { get; init; }

    /// <summary>For each mesh, its morph targets; null for a mesh without any.</summary>
    public MorphTargets?[] MeshMorphs { get; init; } = [];

    public GltfAnimationClip? Animation { get; init; }

    public int TriangleCount => Meshes.Sum(m => m.TriangleCount);

    /// <summary>The main textures of the meshes' materials, each once.</summary>
    public Texture[] Textures => MeshMaterials.SelectMany(m => m).Select(m => m.MainTexture).OfType<Texture>().Distinct().ToArray();
}
