/*
 * Turns the first animation that yields a usable channel into a GltfAnimationClip, with node
 * channels and morph weight channels in separate lists. ReadAnimation filters the channels by
 * target node and path, Keys brings translation, rotation and scale samples into one Vector4
 * layout, and MorphKeys keeps a weight array per key along with any cubic tangents. Both key
 * readers refuse times that run backwards, and that exception leaves ReadAnimation instead of only
 * dropping the channel.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace ArViewer.Runtime;

// The first animation of the file with translation, rotation, scale or morph weight channels on nodes of scene 0.
internal sealed partial class GltfReader
{
    private GltfAnimationClip? ReadAnimation(IReadOnlyDictionary<int, GltfNodeData> nodes)
    {
        foreach (var animation in _model.LogicalAnimations)
        {
            var channels = new List<GltfAnimationChannel>();
            var morphs = new List<GltfMorphChannel>();
            foreach (var channel in animation.Channels)
            {
                var node = channel.TargetNode;
                // A channel aimed at no node, or at one outside the given map, has nothing to move
                // and is dropped.
                if (node == null || !nodes.ContainsKey(node.LogicalIndex)) continue;
                if (channel.TargetNodePath == PropertyPath.weights)
                {
                    // Weights have their own reader because each key holds a whole array of them,
                    // which does not fit a Vector4.
                    if (MorphKeys(node.LogicalIndex, channel.GetMorphSampler()) is { } morph) morphs.Add(morph);
                    continue;
                }
                var read = channel.TargetNodePath switch
                {
                    PropertyPath.translation => Keys(channel.GetTranslationSampler(), v => new Vector4(v, 0)),
                    PropertyPath.rotation => Keys(channel.GetRotationSampler(), q => new Vector4(q.X, q.Y, q.Z, q.W)),
                    PropertyPath.scale => Keys(channel.GetScaleSampler(), v => new Vector4(v, 0)),
                    _ => null,
                };
                // Unknown paths, missing samplers and empty key lists end here, so an animation
                // made only of those counts as empty and the next one is tried.
                if (read is not { } keys || keys.Times.Length == 0) continue;
                // The last arm can only mean scale, as any other path gave null above.
                var path = channel.TargetNodePath switch
                {
                    PropertyPath.translation => GltfAnimationPath.Translation,
                    PropertyPath.rotation => GltfAnimationPath.Rotation,
                    _ => GltfAnimationPath.Scale,
                };
                channels.Add(new GltfAnimationChannel(node.LogicalIndex, path, keys.Step, keys.Times, keys.Values));
            }
            if (channels.Count > 0 || morphs.Count > 0) return new GltfAnimationClip(animation.Name ?? "Animation" + animation.LogicalIndex, channels, morphs);
        }
        return null;
    }

    /// <summary>Key times and values; cubic-spline keys keep their values and play linearly.</summary>
    private static (float[] Times, Vector4[] Values, bool Step)? Keys<T>(IAnimationSampler<T>? sampler, Func<T, Vector4> convert)
    {
        if (sampler == null) return null;
        // A cubic key is a time with (in tangent, value, out tangent), so Item2.Item2 takes the
        // value and drops both tangents.
        var keys = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? sampler.GetCubicKeys().Select(k => (k.Item1, k.Item2.Item2)).ToArray()
            : sampler.GetLinearKeys().ToArray();
        var times = keys.Select(k => k.Item1).ToArray();
        // Equal times pass and a step back throws: 0, 1, 1, 2 is accepted, 0, 2, 1 is not. The
        // negated comparison also catches NaN, which a plain "less than" would let through.
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] >= times[i - 1])) throw new GltfImportException("animation key times are not ascending");
        return (times, keys.Select(k => convert(k.Item2)).ToArray(), sampler.InterpolationMode == AnimationInterpolationMode.STEP);
    }

    /// <summary>
    /// Reads weight keys as parallel arrays, one entry per key; null when there is no sampler or no
    /// key. The tangent arrays stay null unless the sampler is cubic.
    /// </summary>
    private static GltfMorphChannel? MorphKeys(int node, IAnimationSampler<float[]>? sampler)
    {
        if (sampler == null) return null;
        float[] times;
        float[][] values;
        float[][]? inTangents = null, outTangents = null;
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            var keys = sampler.GetCubicKeys().ToArray();
            times = keys.Select(k => k.Item1).ToArray();
            inTangents = keys.Select(k => k.Item2.Item1).ToArray();
            values = keys.Select(k => k.Item2.Item2).ToArray();
            outTangents = keys.Select(k => k.Item2.Item3).ToArray();
        }
        else
        {
            var keys = sampler.GetLinearKeys().ToArray();
            times = keys.Select(k => k.Item1).ToArray();
            values = keys.Select(k => k.Item2).ToArray();
        }
        if (times.Length == 0) return null;
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] >= times[i - 1])) throw new GltfImportException("animation key times are not ascending");
        return new GltfMorphChannel(node, sampler.InterpolationMode == AnimationInterpolationMode.STEP, times, values, inTangents, outTangents);
    }
}
