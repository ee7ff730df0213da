using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// Plays a glTF node animation on the objects of an imported model, in a loop by default. The
/// importer puts one on a model's root; the clip is shared by every copy and <see cref="Targets"/>
/// is remapped to the copy's own objects. Main thread, frame step.
/// </summary>
public sealed class GltfAnimation : Component
{
    public GltfAnimationClip? Clip;

    /// <summary>The animated objects, indexed by <see cref="GltfAnimationChannel.Target"/>.</summary>
    public Transform?[] Targets = [];

    /// <summary>The morphing meshes, indexed by <see cref="GltfMorphChannel.Target"/>.</summary>
    public GltfMorph?[] Morphs = [];

    public bool Loop = true;

    public bool IsPlaying = true;

    /// <summary>Seconds into the clip.</summary>
    public float Time;

    protected override void Update()
    {
        if (!IsPlaying || Clip == null) return;
        Time += Runtime.Time.DeltaTime;
        if (Time > Clip.Duration)
        {
            if (Loop && Clip.Duration > 0) Time %= Clip.Duration;
            else { Time = Clip.Duration; IsPlaying = false; }
        }
        Sample(Time);
    }

    /// <summary>Puts every target where the clip has it at <paramref name="time"/>.</summary>
    public void Sample(float time)
    {
        if (Clip == null) return;
        foreach (var channel in Clip.Channels)
        {
            if (channel.Target >= Targets.Length || Targets[channel.Target] is not { } target) continue;
            var v = channel.Sample(time);
            switch (channel.Path)
            {
                case GltfAnimationPath.Translation: target.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case GltfAnimationPath.Rotation: target.LocalRotation = GltfAnimationChannel.AsQuaternion(v); break;
                case GltfAnimationPath.Scale: target.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            }
        }
        foreach (var channel in Clip.MorphChannels)
            if (channel.Target < Morphs.Length && Morphs[channel.Target] is { } morph)
                channel.Sample(time, morph.Weights);
    }
}
