namespace ArViewer.Runtime;

/// <summary>
/// The animated morph weights of one node: key times in seconds, ascending, and one weight per
/// target at each key, played step, linear or as a cubic spline (with in and out tangents per key).
/// Immutable, so copies of a model share it; any thread.
/// </summary>
public sealed class GltfMorphChannel
{
    private readonly float[][] _values;
    private readonly float[][]? _in, _out;

    internal GltfMorphChannel(int target, bool step, float[] times, float[][] values, float[][]? inTangents = null, float[][]? outTangents = null)
    {
        Target = target;
        Step = step;
        Times = times;
        _values = values;
        _in = inTangents;
        _out = outTangents;
        TargetCount = values.Length == 0 ? 0 : values.Min(v => v.Length);
    }

    /// <summary>Index into <see cref="GltfAnimation.Morphs"/>.</summary>
    public int Target { get; }

    public bool Step { get; }

    public bool Cubic => _in != null;

    public IReadOnlyList<float> Times { get; }

    /// <summary>Weights each key holds (the fewest any key gives).</summary>
    public int TargetCount { get; }

    /// <summary>
    /// Writes the weights at <paramref name="time"/> into <paramref name="into"/> (as many as both
    /// hold), held at the first and last keys outside their range.
    /// </summary>
    public void Sample(float time, Span<float> into)
    {
        int n = Math.Min(into.Length, TargetCount);
        int last = Times.Count - 1;
        if (time <= Times[0] || last == 0) { _values[0].AsSpan(0, n).CopyTo(into); return; }
        if (time >= Times[last]) { _values[last].AsSpan(0, n).CopyTo(into); return; }
        int hi = 1;
        while (Times[hi] < time) hi++;
        int lo = hi - 1;
        if (Step) { _values[lo].AsSpan(0, n).CopyTo(into); return; }
        float span = Times[hi] - Times[lo];
        float f = span <= 0 ? 0 : (time - Times[lo]) / span;
        var a = _values[lo];
        var b = _values[hi];
        if (_in == null || _out == null)
        {
            for (int i = 0; i < n; i++) into[i] = a[i] + (b[i] - a[i]) * f;
            return;
        }
        // Hermite spline; glTF's tangents are per second, so they scale with the key span.
        float f2 = f * f, f3 = f2 * f;
        float h00 = 2 * f3 - 3 * f2 + 1, h10 = f3 - 2 * f2 + f, h01 = -2 * f3 + 3 * f2, h11 = f3 - f2;
        var outA = _out[lo];
        var inB = _in[hi];
        for (int i = 0; i < n; i++) into[i] = h00 * a[i] + h10 * span * outA[i] + h01 * b[i] + h11 * span * inB[i];
    }
}
