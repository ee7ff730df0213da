using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// The split-sum table of the GGX specular BRDF: for n·v (across) and roughness (down), the scale
/// A and bias B such that the environment's specular part is prefiltered · (F0·A + F90·B), with
/// height-correlated Smith visibility. A + B is the share of light a white metal keeps after one
/// bounce, which the multiple-scattering term tops up. Made once, on first use; any thread.
/// </summary>
public static class BrdfTable
{
    public const int Size = 32;
    private const int Samples = 512;

    private static readonly Lazy<Vector2[]> Made = new(Compute);

    /// <summary>Size × Size entries, row by row: row j is roughness (j + 0.5) / Size, column i is n·v (i + 0.5) / Size.</summary>
    public static Vector2[] Entries => Made.Value;

    public static Vector2 At(float nDotV, float roughness)
    {
        int i = Math.Clamp((int)(nDotV * Size), 0, Size - 1), j = Math.Clamp((int)(roughness * Size), 0, Size - 1);
        return Entries[j * Size + i];
    }

    private static Vector2[] Compute()
    {
        var table = new Vector2[Size * Size];
        Parallel.For(0, Size, j =>
        {
            float roughness = (j + 0.5f) / Size, alpha = roughness * roughness;
            for (int i = 0; i < Size; i++)
            {
                float nDotV = (i + 0.5f) / Size;
                var v = new Vector3(MathF.Sqrt(1 - nDotV * nDotV), 0, nDotV);
                float a = 0, b = 0;
                for (int s = 0; s < Samples; s++)
                {
                    var h = GgxSampling.HalfVector(GgxSampling.Hammersley(s, Samples), alpha);
                    float vDotH = Vector3.Dot(v, h);
                    var l = 2 * vDotH * h - v;
                    float nDotL = l.Z, nDotH = h.Z;
                    if (nDotL <= 0 || vDotH <= 0) continue;
                    // BRDF · n·l / pdf, with pdf = D (n·h) / (4 v·h): the D cancels.
                    float g = GgxSampling.Visibility(nDotL, nDotV, alpha) * 4 * nDotL * vDotH / nDotH;
                    float fc = MathF.Pow(1 - vDotH, 5);
                    a += (1 - fc) * g;
                    b += fc * g;
                }
                table[j * Size + i] = new Vector2(a / Samples, b / Samples);
            }
        });
        return table;
    }
}
