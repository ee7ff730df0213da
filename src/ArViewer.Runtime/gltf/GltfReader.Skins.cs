using System.Numerics;
using SharpGLTF.Schema2;

namespace ArViewer.Runtime;

// Skins: each vertex's first four joints and weights, and each skinned node's joints with their
// inverse bind matrices. The GPU deforms the mesh; a skin with more joints than it takes, or with
// unusable data, stays in its bind pose with one line.
internal sealed partial class GltfReader
{
    private static (int[] Joints, Matrix4x4[] InverseBind)? SkinOf(Node node)
    {
        if (node.Skin is not { } skin) return null;
        if (skin.JointsCount > SkinnedMeshRenderer.MaxBones)
        {
            Log.Info($"glTF: skin '{skin.Name}' has {skin.JointsCount} joints, more than {SkinnedMeshRenderer.MaxBones}; node '{NameOf(node)}' stays in its bind pose");
            return null;
        }
        var joints = new int[skin.JointsCount];
        var inverse = new Matrix4x4[skin.JointsCount];
        for (int i = 0; i < joints.Length; i++)
        {
            var (joint, bind) = skin.GetJoint(i);
            joints[i] = joint.LogicalIndex;
            inverse[i] = bind;
            if (!float.IsFinite(bind.GetDeterminant())) throw new GltfImportException($"skin '{skin.Name}': joint {i} has no usable inverse bind matrix");
        }
        return (joints, inverse);
    }

    private static (Vector4[]? Joints, Vector4[]? Weights) SkinWeights(GltfPrimitiveSource primitive, int vertexCount, string label)
    {
        var joints = Optional(primitive.Attribute("JOINTS_0"), a => a.Vector4s(), vertexCount, "JOINTS_0", label);
        var weights = Optional(primitive.Attribute("WEIGHTS_0"), a => a.Vector4s(), vertexCount, "WEIGHTS_0", label);
        if (joints == null || weights == null) return (null, null);
        for (int i = 0; i < vertexCount; i++)
        {
            var j = joints[i];
            if (j.X < 0 || j.Y < 0 || j.Z < 0 || j.W < 0 || Math.Max(Math.Max(j.X, j.Y), Math.Max(j.Z, j.W)) >= SkinnedMeshRenderer.MaxBones)
                throw new GltfImportException($"{label}: vertex {i} names joint {Math.Max(Math.Max(j.X, j.Y), Math.Max(j.Z, j.W))}, beyond the {SkinnedMeshRenderer.MaxBones} a skin may have");
            var w = Vector4.Max(weights[i], Vector4.Zero);
            float sum = w.X + w.Y + w.Z + w.W;
            // Weights should sum to one; a vertex without any follows its first joint.
            weights[i] = sum > 1e-6f && float.IsFinite(sum) ? w / sum : new Vector4(1, 0, 0, 0);
        }
        return (joints, weights);
    }
}
