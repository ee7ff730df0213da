using System.Numerics;

namespace ArViewer.Runtime;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with world getters and
/// setters. Right-handed, Y up; an object looks along its <see cref="Forward"/>, which is local −Z
/// (the convention of glTF cameras and lights). Euler angles are degrees, applied Z, then X, then Y.
/// Main thread only.
/// </summary>
public class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public string Name => SceneObject.Name;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    internal Transform[] ChildrenSnapshot() => _children.ToArray();

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? Engine.Current.Objects.RootIndex(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }

    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }

    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles { get => Euler.FromQuaternion(_localRotation); set => LocalRotation = Euler.ToQuaternion(value); }

    /// <summary>Local-to-world matrix in System.Numerics layout (row vectors: scale, then rotate, then translate).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (!_worldDirty) return _world;
            if (Parent is not { _worldDirty: true })
            {
                UpdateWorld();
                return _world;
            }
            // From the highest dirty ancestor down, with no call per level (hierarchies can be thousands deep).
            var top = this;
            while (top.Parent is { _worldDirty: true } p) top = p;
            var chain = new List<Transform>();
            for (var t = this; t != top.Parent; t = t.Parent!) chain.Add(t);
            for (int i = chain.Count - 1; i >= 0; i--) chain[i].UpdateWorld();
            return _world;
        }
    }

    // The parent's matrix is current when this runs.
    private void UpdateWorld()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        _world = Parent == null ? local : local * Parent._world;
        _worldDirty = false;
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent == null) return _localRotation;
            var q = _localRotation;
            for (var p = Parent; p != null; p = p.Parent) q = p._localRotation * q;
            return Quaternion.Normalize(q);
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Euler.FromQuaternion(Rotation); set => Rotation = Euler.ToQuaternion(value); }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var scale = _localScale;
            for (var p = Parent; p != null; p = p.Parent) scale *= p._localScale;
            return scale;
        }
    }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the object so that <see cref="Forward"/> points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(dir, worldUp);
    }

    /// <summary>The rotation whose forward (−Z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = -Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-10f) x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/>, given in world or local space.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (relativeTo == Space.World) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent) if (t == other) return true;
        return false;
    }

    /// <summary>Moves the object under <paramref name="parent"/> (null: the scene root) as its last child.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // A transform without children cannot be above its new parent: no walk up a deep chain needed.
        if (parent != null && _children.Count > 0 && parent.IsChildOf(this)) throw new InvalidOperationException("cannot parent an object under its own child");
        if (parent != null && parent.SceneObject.IsTemplate != SceneObject.IsTemplate)
            throw new InvalidOperationException("templates and live objects cannot be mixed in one hierarchy");
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        var objects = SceneObject.IsTemplate ? null : Engine.CurrentOrNull?.Objects;
        if (Parent != null) Parent._children.Remove(this);
        else objects?.RemoveRoot(SceneObject);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else objects?.AddRoot(SceneObject);
        ForceDirty();
        if (worldPositionStays)
        {
            Rotation = rot;
            Position = pos;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Safe(scale.X, parentScale.X), Safe(scale.Y, parentScale.Y), Safe(scale.Z, parentScale.Z));
        }
        SceneObject.RefreshActive();
        OnParentChanged();
    }

    internal void AttachChildRaw(Transform child)
    {
        child.Parent = this;
        _children.Add(child);
        child.ForceDirty();
    }

    private void ForceDirty()
    {
        _worldDirty = false;
        MarkDirty();
    }

    internal void DetachFromParentRaw()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    protected virtual void OnParentChanged() { }

    /// <summary>Copies the local pose (and, in subclasses, layout) of another transform.</summary>
    internal virtual void CopyFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        ForceDirty();
    }

    private static float Safe(float a, float b) => b == 0 ? a : a / b;

    // A dirty transform always has dirty descendants, so an already dirty one needs no walk.
    private void MarkDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        if (_children.Count == 0) return;
        var pending = new Stack<Transform>(_children);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            if (t._worldDirty) continue;
            t._worldDirty = true;
            foreach (var c in t._children) pending.Push(c);
        }
    }

    public override string ToString() => $"Transform({Name})";
}

internal static class TransformExtensions
{
    /// <summary>World-to-local ignoring scale: the view matrix of a camera.</summary>
    public static System.Numerics.Matrix4x4 WorldToLocalMatrixRigid(this Transform t)
    {
        var m = System.Numerics.Matrix4x4.CreateFromQuaternion(t.Rotation) * System.Numerics.Matrix4x4.CreateTranslation(t.Position);
        System.Numerics.Matrix4x4.Invert(m, out var inv);
        return inv;
    }
}
