using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>Draws a mesh with materials at its object's transform. Main thread.</summary>
public abstract class Renderer : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>One material per sub-mesh; the last one serves sub-meshes beyond the list.</summary>
    public Material[] Materials { get; set; } = [];

    /// <summary>The first material; setting it replaces the first slot.</summary>
    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set
        {
            if (value == null) { Materials = []; return; }
            if (Materials.Length == 0) Materials = [value];
            else { var m = (Material[])Materials.Clone(); m[0] = value; Materials = m; }
        }
    }

    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// When set, the mesh is drawn once per matrix, each local to the object (glTF's GPU
    /// instancing); the bounds hold every copy.
    /// </summary>
    public Matrix4x4[]? Instances { get; set; }

    /// <summary>World-space axis-aligned bounds of the mesh at the object's current transform (every instance).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            var world = Transform.LocalToWorldMatrix;
            if (Instances is not { Length: > 0 } instances) return Mesh.Bounds.Transformed(world);
            var b = Mesh.Bounds.Transformed(instances[0] * world);
            for (int i = 1; i < instances.Length; i++) b = b.Encapsulate(Mesh.Bounds.Transformed(instances[i] * world));
            return b;
        }
    }
}

/// <summary>A plain mesh renderer.</summary>
public sealed class MeshRenderer : Renderer { }

/// <summary>
/// A renderer of a skinned mesh: each vertex follows up to four <see cref="Bones"/> by the mesh's
/// <see cref="Mesh.BoneIndices"/> and <see cref="Mesh.BoneWeights"/>, deformed on the GPU. Without
/// bones (or without weights) it draws the bind pose.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>Bones one mesh can follow: the GPU gets one matrix per bone per draw.</summary>
    public const int MaxBones = 128;

    /// <summary>The joints, in the order the mesh's bone indices count them.</summary>
    public Transform?[] Bones = [];

    /// <summary>Per bone, world-to-bone in the bind pose (glTF's inverse bind matrices), shared by copies.</summary>
    public Matrix4x4[] BindPoses = [];

    /// <summary>
    /// Fills <paramref name="into"/> with each bone's skin matrix relative to this object
    /// (bind pose, then the bone's current pose, then back into the object's space); false without bones.
    /// </summary>
    public bool SkinMatrices(Span<Matrix4x4> into)
    {
        int n = Math.Min(Math.Min(Bones.Length, BindPoses.Length), into.Length);
        if (n == 0 || Mesh?.BoneWeights == null) return false;
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toObject)) return false;
        for (int i = 0; i < n; i++)
            into[i] = Bones[i] is { } bone ? BindPoses[i] * bone.LocalToWorldMatrix * toObject : Matrix4x4.Identity;
        for (int i = n; i < into.Length; i++) into[i] = Matrix4x4.Identity;
        return true;
    }
}
