/*
 * Collects geometry in parallel lists: entry i of Positions, Normals and Uvs describes vertex i,
 * and each three Indices form a triangle. Shapes fills it through Vertex, Triangle and Quad, Add
 * merges finished meshes, and GltfBuilder copies the lists into buffers. Adding to one vertex list
 * alone would break the pairing.
 */
using System.Numerics;

namespace ArViewer.ProjectService.Gltf;

/// <summary>Triangles with unit normals and texture coordinates; shapes append into one mesh.</summary>
internal sealed class MeshData
{
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Vector2> Uvs { get; } = [];
    public List<uint> Indices { get; } = [];

    /// <summary>
    /// Returns the new vertex's index for use in Triangle. Normals may have any length except zero,
    /// which can't be normalised.
    /// </summary>
    public uint Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(Vector3.Normalize(normal));
        Uvs.Add(uv);
        return (uint)(Positions.Count - 1);
    }

    /// <summary>
    /// Skips triangles that repeat an index. It compares indices, not positions, so separate
    /// vertices at one point still pass.
    /// </summary>
    public void Triangle(uint a, uint b, uint c)
    {
        if (a == b || b == c || a == c)
            return;
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>
    /// Takes the corners in counter-clockwise order and splits along a-c, which keeps that winding
    /// in both triangles.
    /// </summary>
    public void Quad(uint a, uint b, uint c, uint d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Appends another mesh moved by a transform, so several parts can share one mesh.</summary>
    public MeshData Add(MeshData other, Matrix4x4 transform)
    {
        // Must be read before vertices are appended: with 24 vertices already present, index 5 of
        // the other mesh becomes 29. Normals use the same matrix, which suits moves, turns and
        // uniform scaling.
        var start = (uint)Positions.Count;
        for (var i = 0; i < other.Positions.Count; i++)
            Vertex(Vector3.Transform(other.Positions[i], transform), Vector3.TransformNormal(other.Normals[i], transform), other.Uvs[i]);
        foreach (var index in other.Indices)
            Indices.Add(start + index);
        return this;
    }

    public MeshData Add(MeshData other, Vector3 offset) => Add(other, Matrix4x4.CreateTranslation(offset));
}
