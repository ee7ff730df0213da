using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// A mesh's shape without morphing and each morph target's position and normal offsets, per
/// vertex of the whole mesh. Immutable, shared by every copy of a model; blended on any thread.
/// </summary>
public sealed class MorphTargets
{
    private readonly Vector3[] _positions, _normals;
    private readonly Vector3[][] _positionDeltas, _normalDeltas;

    internal MorphTargets(Vector3[] positions, Vector3[] normals, Vector3[][] positionDeltas, Vector3[][] normalDeltas)
    {
        _positions = positions;
        _normals = normals;
        _positionDeltas = positionDeltas;
        _normalDeltas = normalDeltas;
    }

    public int Count => _positionDeltas.Length;

    public int VertexCount => _positions.Length;

    /// <summary>Positions and unit normals with each target added by its weight (missing weights count as 0).</summary>
    public (Vector3[] Positions, Vector3[] Normals) Blend(ReadOnlySpan<float> weights)
    {
        var p = (Vector3[])_positions.Clone();
        var n = (Vector3[])_normals.Clone();
        for (int t = 0; t < Count && t < weights.Length; t++)
        {
            float w = weights[t];
            if (w == 0 || !float.IsFinite(w)) continue;
            var dp = _positionDeltas[t];
            var dn = _normalDeltas[t];
            for (int i = 0; i < p.Length; i++)
            {
                p[i] += w * dp[i];
                n[i] += w * dn[i];
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return (p, n);
    }
}
