using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// Pieces of the GGX (Trowbridge-Reitz) microfacet model the environment's prefilter and the BRDF
/// table share: a low-discrepancy point set, half-vectors drawn in proportion to the
/// distribution, and the height-correlated Smith visibility. α is roughness squared.
/// </summary>
internal static class GgxSampling
{
    /// <summary>Point i of n of the Hammersley set in the unit square.</summary>
    public static Vector2 Hammersley(int i, int n)
    {
        uint bits = (uint)i;
        bits = (bits << 16) | (bits >> 16);
        bits = ((bits & 0x55555555u) << 1) | ((bits & 0xAAAAAAAAu) >> 1);
        bits = ((bits & 0x33333333u) << 2) | ((bits & 0xCCCCCCCCu) >> 2);
        bits = ((bits & 0x0F0F0F0Fu) << 4) | ((bits & 0xF0F0F0F0u) >> 4);
        bits = ((bits & 0x00FF00FFu) << 8) | ((bits & 0xFF00FF00u) >> 8);
        return new Vector2((float)i / n, bits * 2.3283064365386963e-10f);
    }

    /// <summary>A half-vector around +Z (tangent space) for the point <paramref name="xi"/>, distributed as D(h)·(n·h).</summary>
    public static Vector3 HalfVector(Vector2 xi, float alpha)
    {
        float a2 = alpha * alpha;
        float phi = 2 * MathF.PI * xi.X;
        float cosTheta = MathF.Sqrt((1 - xi.Y) / (1 + (a2 - 1) * xi.Y));
        float sinTheta = MathF.Sqrt(MathF.Max(0, 1 - cosTheta * cosTheta));
        return new Vector3(sinTheta * MathF.Cos(phi), sinTheta * MathF.Sin(phi), cosTheta);
    }

    public static float Distribution(float nDotH, float alpha)
    {
        float a2 = alpha * alpha;
        float d = nDotH * nDotH * (a2 - 1) + 1;
        return a2 / (MathF.PI * d * d);
    }

    /// <summary>Height-correlated Smith visibility, already divided by 4 (n·l)(n·v).</summary>
    public static float Visibility(float nDotL, float nDotV, float alpha)
    {
        float a2 = alpha * alpha;
        float gv = nDotL * MathF.Sqrt(nDotV * nDotV * (1 - a2) + a2);
        float gl = nDotV * MathF.Sqrt(nDotL * nDotL * (1 - a2) + a2);
        float sum = gv + gl;
        return sum > 0 ? 0.5f / sum : 0;
    }

    /// <summary>A tangent and bitangent completing <paramref name="n"/> to a right-handed frame.</summary>
    public static (Vector3 T, Vector3 B) Frame(Vector3 n)
    {
        var up = MathF.Abs(n.Y) < 0.999f ? Vector3.UnitY : Vector3.UnitX;
        var t = Vector3.Normalize(Vector3.Cross(up, n));
        return (t, Vector3.Cross(n, t));
    }
}
