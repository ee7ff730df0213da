using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>A transform an aim constraint looks at, with its share of the aim.</summary>
public struct ConstraintSource
{
    public Transform? sourceTransform;
    public float weight;

    public ConstraintSource(Transform? sourceTransform, float weight)
    {
        this.sourceTransform = sourceTransform;
        this.weight = weight;
    }
}

/// <summary>
/// Keeps its object's <see cref="AimVector"/> (local, +Z by default: the side a text or sign is
/// read from) pointed at the weighted mean of its sources' positions, its
/// <see cref="UpVector"/> leaning to <see cref="WorldUpVector"/>. Applied late each frame,
/// after whatever moved the object or the sources. Main thread.
/// </summary>
public sealed class AimConstraint : Component
{
    [NotCopied] private bool _warned;

    public List<ConstraintSource> sources = new();

    public Vector3 AimVector { get; set; } = Vector3.UnitZ;

    public Vector3 UpVector { get; set; } = Vector3.UnitY;

    public Vector3 WorldUpVector { get; set; } = Vector3.UnitY;

    /// <summary>0 leaves the object's own rotation, 1 aims it fully.</summary>
    public float Weight { get; set; } = 1f;

    public bool ConstraintActive { get; set; } = true;

    public int SourceCount => sources.Count;

    /// <summary>Adds a source; returns its index.</summary>
    public int AddSource(ConstraintSource source)
    {
        sources.Add(source);
        return sources.Count - 1;
    }

    public ConstraintSource GetSource(int index) => sources[index];

    public void RemoveSource(int index) => sources.RemoveAt(index);

    protected override void LateUpdate()
    {
        if (ConstraintActive && Target() is { } target) Apply(target);
    }

    /// <summary>Aims the object now; also what the late frame step does.</summary>
    public void Apply(Vector3 target)
    {
        var direction = target - Transform.Position;
        if (direction.LengthSquared() < 1e-10f) return;
        // The rotation that takes the aim and up vectors onto the forward and up of a look rotation.
        var local = Transform.LookRotation(AimVector, UpVector);
        var aimed = Transform.LookRotation(direction, WorldUpVector) * Quaternion.Inverse(local);
        Transform.Rotation = Weight >= 1f ? aimed : Quaternion.Slerp(Transform.Rotation, aimed, Math.Clamp(Weight, 0f, 1f));
    }

    /// <summary>The weighted mean of the live sources' positions; null when no source has weight.</summary>
    public Vector3? Target()
    {
        var sum = Vector3.Zero;
        float total = 0;
        foreach (var s in sources)
        {
            if (s.sourceTransform is not { } t || t.SceneObject.IsDestroyed || s.weight <= 0) continue;
            sum += t.Position * s.weight;
            total += s.weight;
        }
        if (total > 0) return sum / total;
        if (sources.Count > 0 && !_warned)
        {
            _warned = true;
            Log.Info($"Aim constraint on '{Name}' has no live source with weight; it leaves the object as it is");
        }
        return null;
    }
}
