using System.Numerics;
using SharpGLTF.Schema2;

namespace ArViewer.Runtime;

// The first animation of the file with translation, rotation or scale channels on nodes of scene 0.
internal sealed partial class GltfReader
{
    private GltfAnimationClip? ReadAnimation(IReadOnlyDictionary<int, GltfNodeData> nodes)
    {
        foreach (var animation in _model.LogicalAnimations)
        {
            var channels = new List<GltfAnimationChannel>();
            foreach (var channel in animation.Channels)
            {
                var node = channel.TargetNode;
                if (node == null || !nodes.ContainsKey(node.LogicalIndex)) continue;
                var read = channel.TargetNodePath switch
                {
                    PropertyPath.translation => Keys(channel.GetTranslationSampler(), v => new Vector4(v, 0)),
                    PropertyPath.rotation => Keys(channel.GetRotationSampler(), q => new Vector4(q.X, q.Y, q.Z, q.W)),
                    PropertyPath.scale => Keys(channel.GetScaleSampler(), v => new Vector4(v, 0)),
                    _ => null,
                };
                if (read is not { } keys || keys.Times.Length == 0) continue;
                var path = channel.TargetNodePath switch
                {
                    PropertyPath.translation => GltfAnimationPath.Translation,
                    PropertyPath.rotation => GltfAnimationPath.Rotation,
                    _ => GltfAnimationPath.Scale,
                };
                channels.Add(new GltfAnimationChannel(node.LogicalIndex, path, keys.Step, keys.Times, keys.Values));
            }
            if (channels.Count > 0) return new GltfAnimationClip(animation.Name ?? "Animation" + animation.LogicalIndex, channels);
        }
        return null;
    }

    /// <summary>Key times and values; cubic-spline keys keep their values and play linearly.</summary>
    private static (float[] Times, Vector4[] Values, bool Step)? Keys<T>(IAnimationSampler<T>? sampler, Func<T, Vector4> convert)
    {
        if (sampler == null) return null;
        var keys = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? sampler.GetCubicKeys().Select(k => (k.Item1, k.Item2.Item2)).ToArray()
            : sampler.GetLinearKeys().ToArray();
        var times = keys.Select(k => k.Item1).ToArray();
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] >= times[i - 1])) throw new GltfImportException("animation key times are not ascending");
        return (times, keys.Select(k => convert(k.Item2)).ToArray(), sampler.InterpolationMode == AnimationInterpolationMode.STEP);
    }
}
