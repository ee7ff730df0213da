/*
 * Reads a node's instance poses into one matrix each, or null when it has none; too many instances
 * or an unusable pose throws, so no instance is silently lost.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace ArViewer.Runtime;

// EXT_mesh_gpu_instancing: a node's mesh drawn once per instance pose.
internal sealed partial class GltfReader
{
    private static Matrix4x4[]? InstancesOf(Node node)
    {
        if (node.GetGpuInstancing() is not { Count: > 0 } instancing) return null;
        if (instancing.Count > GltfLimits.MaxAccessorCount) throw new GltfImportException($"node {node.LogicalIndex}: {instancing.Count} instances");
        var matrices = new Matrix4x4[instancing.Count];
        for (int i = 0; i < matrices.Length; i++)
        {
            var m = instancing.GetLocalMatrix(i);
            // A zero determinant is finite, so a pose scaled flat passes; NaN or infinity throws.
            if (!float.IsFinite(m.GetDeterminant())) throw new GltfImportException($"node {node.LogicalIndex}: instance {i} has no usable pose");
            matrices[i] = m;
        }
        return matrices;
    }
}
