using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>Something rays can hit. Main thread.</summary>
public abstract class Collider : Component
{
    /// <summary>Distance along the ray to the first hit, or null.</summary>
    internal abstract float? Intersect(Ray ray);
}

/// <summary>
/// A box in the object's local space (it turns and scales with the object). Added to an object
/// with a renderer, it takes the size of the mesh's bounds.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    internal override void OnAttached()
    {
        var mesh = SceneObject.GetComponent<Renderer>()?.Mesh;
        if (mesh == null) return;
        Center = mesh.Bounds.Center;
        Size = mesh.Bounds.Size;
    }

    internal override float? Intersect(Ray ray)
    {
        var toLocal = Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        float len = d.Length();
        if (len < 1e-12f) return null;
        var local = new Bounds(Center, Vector3.Abs(Size) / 2);
        var t = local.IntersectRay(new Ray(o, d / len));
        if (t == null) return null;
        var hitWorld = Vector3.Transform(o + d / len * t.Value, Transform.LocalToWorldMatrix);
        return Vector3.Distance(ray.Origin, hitWorld);
    }
}
