using System.Runtime.CompilerServices;

namespace ArViewer.Runtime;

/// <summary>
/// What a picture looks like, small enough to compare quickly: a 32 × 32 grey thumbnail made
/// from area averages and normalised to zero mean and unit spread, so that size and brightness do
/// not matter. Two pictures match when their thumbnails correlate strongly and their shapes
/// agree. Immutable; computed on any thread.
/// </summary>
public sealed class ImageDescriptor
{
    public const int Side = 32;

    /// <summary>Correlation from which two thumbnails count as the same picture.</summary>
    public const float MatchThreshold = 0.85f;

    /// <summary>Below this spread of grey (0..1) a picture has too little detail to be recognised.</summary>
    public const float MinContrast = 0.03f;

    private readonly float[] _values;

    private ImageDescriptor(float[] values, float contrast, float aspect)
    {
        _values = values;
        Contrast = contrast;
        Aspect = aspect;
        Distinctiveness = MeasureDistinctiveness(values, contrast);
    }

    /// <summary>
    /// How easy the picture is to recognise and hold, 0..1: contrast times the density of edges
    /// (smooth gradients and flat areas give trackers few features to hold on to). Detailed
    /// prints score about 1, a soft gradient below 0.4, a flat card 0.
    /// </summary>
    public float Distinctiveness { get; }

    /// <summary>Standard deviation of the thumbnail's grey, 0..1.</summary>
    public float Contrast { get; }

    /// <summary>Width over height of the picture.</summary>
    public float Aspect { get; }

    public bool HasDetail => Contrast >= MinContrast;

    public static ImageDescriptor Compute(Texture2D texture) => Compute(texture.GetRgbaBytes(), texture.Width, texture.Height);

    private static readonly ConditionalWeakTable<Texture2D, Taken> Looks = new();

    private sealed record Taken(int Version, ImageDescriptor Descriptor);

    /// <summary>
    /// The texture's descriptor, computed once for its current pixels and kept with it, so it is
    /// still known after the pixels left the CPU; null when it cannot be read and never was.
    /// </summary>
    public static ImageDescriptor? Of(Texture2D texture)
    {
        if (Looks.TryGetValue(texture, out var taken) && taken.Version == texture.Version) return taken.Descriptor;
        if (!texture.IsReadable || texture.IsReleased) return null;
        var descriptor = Compute(texture);
        Looks.AddOrUpdate(texture, new Taken(texture.Version, descriptor));
        return descriptor;
    }

    /// <summary>From RGBA bytes, top row first.</summary>
    public static ImageDescriptor Compute(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var sums = new double[Side * Side];
        var counts = new int[Side * Side];
        for (int y = 0; y < height; y++)
        {
            int cy = (int)((long)y * Side / height);
            int row = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                int p = row + x * 4;
                // Transparent pixels count as the white paper they are printed on.
                float a = rgba[p + 3] / 255f;
                float grey = (0.299f * rgba[p] + 0.587f * rgba[p + 1] + 0.114f * rgba[p + 2]) / 255f;
                int cell = cy * Side + (int)((long)x * Side / width);
                sums[cell] += grey * a + (1 - a);
                counts[cell]++;
            }
        }
        var values = new float[Side * Side];
        double mean = 0;
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = counts[i] == 0 ? 0 : (float)(sums[i] / counts[i]);
            mean += values[i];
        }
        mean /= values.Length;
        double variance = 0;
        foreach (var v in values) variance += (v - mean) * (v - mean);
        float sd = (float)Math.Sqrt(variance / values.Length);
        for (int i = 0; i < values.Length; i++) values[i] = sd > 1e-6f ? (float)((values[i] - mean) / sd) : 0f;
        return new ImageDescriptor(values, sd, (float)width / height);
    }

    private static float MeasureDistinctiveness(float[] values, float contrast)
    {
        if (contrast < MinContrast) return 0;
        double edges = 0;
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                float v = values[y * Side + x];
                if (x + 1 < Side) edges += MathF.Abs(values[y * Side + x + 1] - v);
                if (y + 1 < Side) edges += MathF.Abs(values[(y + 1) * Side + x] - v);
            }
        float density = (float)(edges / (2 * Side * (Side - 1)));
        float contrastScore = Math.Clamp((contrast - MinContrast) / (0.12f - MinContrast), 0f, 1f);
        return contrastScore * Math.Clamp(density / 0.35f, 0f, 1f);
    }

    /// <summary>Correlation of the two thumbnails, −1..1; 0 when either has no detail.</summary>
    public float Similarity(ImageDescriptor other)
    {
        if (!HasDetail || !other.HasDetail) return 0;
        double sum = 0;
        for (int i = 0; i < _values.Length; i++) sum += _values[i] * other._values[i];
        return (float)(sum / _values.Length);
    }

    /// <summary>The same picture: similar thumbnails and shapes within 15 %.</summary>
    public bool Matches(ImageDescriptor other) =>
        Similarity(other) >= MatchThreshold && MathF.Abs(MathF.Log(Aspect / other.Aspect)) < 0.15f;
}
