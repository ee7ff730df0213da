using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// Turns an equirectangular picture into <see cref="EnvironmentLighting"/>. The specular levels
/// are GGX importance sampled with the mirror assumption (n = v = r), each sample read from a
/// box-filtered pyramid of the picture at the level whose texels cover the sample's solid angle,
/// so a very bright spot (a sun) spreads smoothly instead of ringing. Any thread.
/// </summary>
internal static class EnvironmentPrefilter
{
    private const int Samples = 96;

    /// <summary>The picture as a skybox shows it: halved until it is at most <see cref="EnvironmentLighting.MaxSkyWidth"/> wide.</summary>
    public static HdrPicture SkyOf(HdrPicture picture)
    {
        while (picture.Width > EnvironmentLighting.MaxSkyWidth) picture = picture.Half();
        return picture;
    }

    public static EnvironmentLighting Make(string name, HdrPicture picture) => Make(name, picture, EnvironmentLighting.SpecularWidth, -1);

    /// <summary>
    /// The lighting with a specular chain <paramref name="specularWidth"/> wide (a power of two, at
    /// least 32 so every roughness step has a level), on at most <paramref name="threads"/> threads (−1: all).
    /// </summary>
    public static EnvironmentLighting Make(string name, HdrPicture picture, int specularWidth, int threads)
    {
        var pyramid = new List<HdrPicture> { picture };
        while (pyramid[^1].Width > 1 || pyramid[^1].Height > 1) pyramid.Add(pyramid[^1].Half());
        var sky = pyramid.First(p => p.Width <= EnvironmentLighting.MaxSkyWidth);

        int levels = 32 - int.LeadingZeroCount(specularWidth);
        var specular = new HdrPicture[levels];
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads };
        for (int k = 0; k < levels; k++)
        {
            int w = Math.Max(1, specularWidth >> k), h = Math.Max(1, specularWidth / 2 >> k);
            if (k >= EnvironmentLighting.RoughnessLevels) specular[k] = specular[k - 1].Half();
            else specular[k] = Level(pyramid, w, h, k / (float)(EnvironmentLighting.RoughnessLevels - 1), options);
        }
        var source = pyramid.FirstOrDefault(p => p.Width <= 128) ?? pyramid[^1];
        var (rest, sun) = TakeSun(source);
        return new EnvironmentLighting(name, sky, specular, Irradiance(rest), sun);
    }

    private static HdrPicture Level(List<HdrPicture> pyramid, int w, int h, float roughness, ParallelOptions options)
    {
        var level = new HdrPicture(w, h, new float[w * h * 3]);
        var top = pyramid[0];
        // Mirror level: the picture at this size.
        float ownLod = MathF.Max(0, MathF.Log2((float)top.Width / w));
        float alpha = roughness * roughness;
        float texelAngle = 4 * MathF.PI / ((float)top.Width * top.Height);
        Parallel.For(0, h, options, y =>
        {
            for (int x = 0; x < w; x++)
            {
                var n = HdrPicture.Direction((x + 0.5f) / w, (y + 0.5f) / h);
                if (roughness == 0)
                {
                    level[x, y] = SampleLod(pyramid, n, ownLod);
                    continue;
                }
                var (t, b) = GgxSampling.Frame(n);
                var sum = Vector3.Zero;
                float weight = 0;
                for (int i = 0; i < Samples; i++)
                {
                    var hl = GgxSampling.HalfVector(GgxSampling.Hammersley(i, Samples), alpha);
                    var hw = t * hl.X + b * hl.Y + n * hl.Z;
                    float nDotH = hl.Z;
                    var l = 2 * nDotH * hw - n;
                    float nDotL = Vector3.Dot(n, l);
                    if (nDotL <= 0) continue;
                    // pdf of l = D (n·h) / (4 v·h) = D / 4 here; the sample covers 1 / (N pdf) steradians.
                    float pdf = GgxSampling.Distribution(nDotH, alpha) / 4;
                    float sampleAngle = 1 / (Samples * pdf + 1e-6f);
                    float lod = MathF.Max(ownLod, 0.5f * MathF.Log2(sampleAngle / texelAngle) + 1);
                    sum += SampleLod(pyramid, l, lod) * nDotL;
                    weight += nDotL;
                }
                level[x, y] = weight > 0 ? sum / weight : Vector3.Zero;
            }
        });
        return level;
    }

    private static Vector3 SampleLod(List<HdrPicture> pyramid, Vector3 direction, float lod)
    {
        var uv = HdrPicture.Coordinate(direction);
        lod = Math.Clamp(lod, 0, pyramid.Count - 1);
        int l0 = (int)lod, l1 = Math.Min(l0 + 1, pyramid.Count - 1);
        var a = pyramid[l0].Sample(uv.X, uv.Y);
        if (l1 == l0) return a;
        return Vector3.Lerp(a, pyramid[l1].Sample(uv.X, uv.Y), lod - l0);
    }

    /// <summary>
    /// Splits off a sun: the texels brighter than 20 times the picture's mean, when they are few (under
    /// 0.03 sr) and close together, keep the threshold and hand their excess to one direction.
    /// </summary>
    internal static (HdrPicture Remainder, EnvironmentLighting.Sun Sun) TakeSun(HdrPicture source)
    {
        int w = source.Width, h = source.Height;
        static float Luminance(Vector3 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;
        float SolidAngle(int row) => 2 * MathF.PI / w * (MathF.PI / h) * MathF.Sin((row + 0.5f) / h * MathF.PI);
        double mean = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) mean += Luminance(source[x, y]) * SolidAngle(y);
        float threshold = (float)(mean / (4 * Math.PI)) * 20;
        if (!(threshold > 0)) return (source, default);
        var rest = new HdrPicture(w, h, (float[])source.Rgb.Clone());
        var energy = Vector3.Zero;
        var pull = Vector3.Zero;
        float weight = 0, covered = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = source[x, y];
                float l = Luminance(c);
                if (l <= threshold) continue;
                var excess = c * (1 - threshold / l) * SolidAngle(y);
                energy += excess;
                float share = Luminance(excess);
                pull += HdrPicture.Direction((x + 0.5f) / w, (y + 0.5f) / h) * share;
                weight += share;
                covered += SolidAngle(y);
                rest[x, y] = c * (threshold / l);
            }
        // A wide bright area (a window, an overcast sky) is no single direction: the harmonics hold it well enough.
        if (weight <= 0 || covered > 0.03f || pull.Length() < 0.98f * weight) return (source, default);
        return (rest, new EnvironmentLighting.Sun(Vector3.Normalize(pull), energy));
    }

    // Projection on the SH basis, weighted by each texel's solid angle, then convolved with the
    // clamped cosine (π, 2π/3, π/4 per band) and divided by π.
    private static Vector3[] Irradiance(HdrPicture source)
    {
        var c = new Vector3[9];
        Span<float> y = stackalloc float[9];
        int w = source.Width, h = source.Height;
        for (int row = 0; row < h; row++)
        {
            float theta = (row + 0.5f) / h * MathF.PI;
            float solidAngle = 2 * MathF.PI / w * (MathF.PI / h) * MathF.Sin(theta);
            for (int x = 0; x < w; x++)
            {
                EnvironmentLighting.Basis(HdrPicture.Direction((x + 0.5f) / w, (row + 0.5f) / h), y);
                var radiance = source[x, row] * solidAngle;
                for (int k = 0; k < 9; k++) c[k] += radiance * y[k];
            }
        }
        float[] band = [1, 2f / 3, 2f / 3, 2f / 3, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f];
        for (int k = 0; k < 9; k++) c[k] *= band[k];
        return c;
    }
}
