using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace ArViewer.Runtime;

/// <summary>Marks a component field that a copy must not share (native handles, running state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>A field value that knows how to copy itself, remapping the references it holds.</summary>
public interface ICopyWithRemap
{
    object CopyWithRemap(Func<object?, object?> remap);
}

/// <summary>
/// Deep copy of an object hierarchy with its components. Component fields that point into the
/// copied subtree are remapped to the copy; fields that point outside keep pointing there; lists
/// and arrays are copied with their elements remapped; delegates are not copied. Main thread.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Instantiate(SceneObject template, Transform? parent, bool activate = true)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"cannot copy destroyed object '{template.Name}'");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyHierarchy(template, map);
        foreach (var (src, dst) in map.ToArray())
            if (src is Component sc) CopyFields(sc, (Component)dst, map);

        // The copy joins the scene detached and inactive, then is parented and activated in one go.
        var engine = Engine.Current;
        foreach (var o in root.SelfAndDescendants()) o.IsTemplate = false;
        if (parent != null)
        {
            if (parent.SceneObject.IsTemplate) throw new InvalidOperationException("cannot instantiate into a template");
            parent.AttachChildRaw(root.Transform);
        }
        else engine.Objects.AddRoot(root);
        if (activate) root.RefreshActive();
        return root;
    }

    private static SceneObject CopyHierarchy(SceneObject template, Dictionary<object, object> map)
    {
        // An explicit stack instead of a call per level: imported hierarchies can be thousands deep.
        var root = CopyOne(template, map);
        var pending = new Stack<(SceneObject Source, SceneObject Copy)>();
        pending.Push((template, root));
        while (pending.Count > 0)
        {
            var (src, dst) = pending.Pop();
            var children = src.Transform.Children;
            var copies = new List<(SceneObject, SceneObject)>(children.Count);
            foreach (var child in children)
            {
                if (child.SceneObject.IsDestroyed) continue;
                var childCopy = CopyOne(child.SceneObject, map);
                dst.Transform.AttachChildRaw(childCopy.Transform);
                copies.Add((child.SceneObject, childCopy));
            }
            for (int i = copies.Count - 1; i >= 0; i--) pending.Push(copies[i]);
        }
        return root;
    }

    private static SceneObject CopyOne(SceneObject src, Dictionary<object, object> map)
    {
        var dst = SceneObject.CreateDetached(src.Name, src.Transform is UiTransform, template: true);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActiveSilently(false);
        dst.Transform.CopyFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.Enabled = c.Enabled;
            dst.AddComponentDetached(copy);
            map[c] = copy;
        }
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        object? Remap(object? v) => RemapValue(v, map);
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, Remap(f.GetValue(src)));
        if (src is ICopyHooks hooks) hooks.AfterCopy(dst, Remap);
    }

    private static object? RemapValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject or Transform or Component: return map.TryGetValue(v, out var m) ? m : v;
            case Delegate: return null;
            case ICopyWithRemap c: return c.CopyWithRemap(x => RemapValue(x, map));
            case Array a:
            {
                var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(RemapValue(a.GetValue(i), map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(RemapValue(item, map));
                return copy;
            }
            default: return v;
        }
    }

    /// <summary>
    /// The fields a copy takes: public instance fields declared below <see cref="Component"/>, and
    /// the private state of engine components (their properties' backing fields); never delegates
    /// or [NotCopied] fields. Private fields of app components start fresh, as their constructor sets them.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, t =>
    {
        var fields = new List<FieldInfo>();
        for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsDefined(typeof(NotCopiedAttribute))) continue;
                if (!f.IsPublic && f.DeclaringType?.Assembly != typeof(Component).Assembly) continue;
                fields.Add(f);
            }
        return fields.ToArray();
    });
}

/// <summary>Engine components that need more than a field copy (a mesh handle, a shared buffer).</summary>
internal interface ICopyHooks
{
    void AfterCopy(Component copy, Func<object?, object?> remap);
}
