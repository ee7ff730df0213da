/*
 * Walks object graphs by reflection, starting from the components on the engine's scene objects,
 * and gathers the assets it meets. FromScene creates the two sets that the recursive Visit fills:
 * one is the result, the other stops cycles and repeat work. FieldsOf tells Visit which fields of
 * a type to read and caches the answer per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace ArViewer.Runtime;

/// <summary>
/// Finds the assets the live scene still uses: those in component fields, in lists and plain
/// records held there, and those other assets depend on. Main thread.
/// </summary>
internal static class AssetReachability
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static HashSet<Asset> FromScene(Engine engine)
    {
        var found = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var o in engine.Objects.AllObjects())
            foreach (var c in o.Components)
                Visit(c, found, seen, depth: 0);
        return found;
    }

    private static void Visit(object? value, HashSet<Asset> found, HashSet<object> seen, int depth)
    {
        // A component is depth 0, a list in its field 1 and an item of that list 2; values past
        // depth 8 are ignored.
        if (value == null || depth > 8) return;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || value is Delegate) return;
        // Reading a struct field boxes a fresh object each time, so only reference types can be
        // tracked by identity.
        if (!type.IsValueType && !seen.Add(value)) return;
        switch (value)
        {
            case Asset a:
                found.Add(a);
                foreach (var dep in a.Dependencies) Visit(dep, found, seen, depth + 1);
                return;
            case SceneObject or Transform:
                return;
            case Component when depth > 0:
                return;
            // Pixels, samples and the like hold no assets; walked item by item they would box every byte.
            case Array array when array.GetType().GetElementType() is { IsPrimitive: true }:
                return;
            case IEnumerable items when value is not Component:
                foreach (var item in items) Visit(item, found, seen, depth + 1);
                return;
        }
        // A System.Numerics.Vector3 ends here, while a struct of the app has its fields walked.
        if (type.IsValueType && type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return;
        foreach (var f in FieldsOf(type)) Visit(f.GetValue(value), found, seen, depth + 1);
    }

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        // GetFields omits the private fields of base types, so each level is read by itself.
        for (var cur = t; cur != null && cur != typeof(object) && cur != typeof(Component); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsPrimitive && f.FieldType != typeof(string)) list.Add(f);
        return list.ToArray();
    });
}
