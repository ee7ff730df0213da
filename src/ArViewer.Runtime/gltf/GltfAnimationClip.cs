using System.Numerics;

namespace ArViewer.Runtime;

public enum GltfAnimationPath { Translation, Rotation, Scale }

/// <summary>
/// One animated property of one node: key times in seconds, ascending, and a value per key
/// (xyz of a vector, or a quaternion). Immutable, so copies of a model share it; any thread.
/// </summary>
public sealed class GltfAnimationChannel
{
    internal GltfAnimationChannel(int target, GltfAnimationPath path, bool step, float[] times, Vector4[] values)
    {
        Target = target;
        Path = path;
        Step = step;
        Times = times;
        Values = values;
    }

    /// <summary>Index into the animated object's <see cref="GltfAnimation.Targets"/>.</summary>
    public int Target { get; }

    public GltfAnimationPath Path { get; }

    /// <summary>Step interpolation (hold each key); otherwise linear (slerp for rotations).</summary>
    public bool Step { get; }

    public IReadOnlyList<float> Times { get; }

    public IReadOnlyList<Vector4> Values { get; }

    /// <summary>The value at <paramref name="time"/>, held at the first and last keys outside their range.</summary>
    public Vector4 Sample(float time)
    {
        int last = Times.Count - 1;
        if (time <= Times[0] || last == 0) return Values[0];
        if (time >= Times[last]) return Values[last];
        int hi = 1;
        while (Times[hi] < time) hi++;
        int lo = hi - 1;
        if (Step) return Values[lo];
        float span = Times[hi] - Times[lo];
        float f = span <= 0 ? 0 : (time - Times[lo]) / span;
        if (Path != GltfAnimationPath.Rotation) return Vector4.Lerp(Values[lo], Values[hi], f);
        var q = Quaternion.Slerp(AsQuaternion(Values[lo]), AsQuaternion(Values[hi]), f);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    internal static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

/// <summary>A node animation of a glTF file: its channels and its length. Immutable; any thread.</summary>
public sealed class GltfAnimationClip
{
    internal GltfAnimationClip(string name, IReadOnlyList<GltfAnimationChannel> channels, IReadOnlyList<GltfMorphChannel>? morphChannels = null)
    {
        Name = name;
        Channels = channels;
        MorphChannels = morphChannels ?? [];
        Duration = Math.Max(channels.Count == 0 ? 0 : channels.Max(c => c.Times[^1]),
            MorphChannels.Count == 0 ? 0 : MorphChannels.Max(c => c.Times[^1]));
    }

    public string Name { get; }

    public IReadOnlyList<GltfAnimationChannel> Channels { get; }

    /// <summary>The morph weights the clip animates, by node.</summary>
    public IReadOnlyList<GltfMorphChannel> MorphChannels { get; }

    /// <summary>Seconds from 0 to the last key of any channel.</summary>
    public float Duration { get; }
}
