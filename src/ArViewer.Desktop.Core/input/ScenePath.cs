using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// A path of object names from a scene root, joined by '/' ("UI/Main/Browser"); '*' stands for any
/// one name. Several objects may share a name, so a path matches every chain of objects with those names.
/// </summary>
internal static class ScenePath
{
    /// <summary>The names along <paramref name="path"/>, or null when one is empty.</summary>
    public static string[]? Parse(string path)
    {
        var names = path.Trim('/').Split('/');
        return names.Any(n => n.Length == 0) ? null : names;
    }

    /// <summary>True when an object at <paramref name="path"/> is active itself (its parents may be hidden, as a model waiting to be placed is).</summary>
    public static bool Shows(IReadOnlyList<SceneObject> roots, string path)
    {
        var names = Parse(path);
        if (names == null) return false;
        IEnumerable<SceneObject> level = roots;
        var matched = new List<SceneObject>();
        for (int i = 0; i < names.Length; i++)
        {
            string name = names[i];
            matched = level.Where(o => !o.IsDestroyed && (name == "*" || o.Name == name)).ToList();
            level = matched.SelectMany(Children);
        }
        return matched.Any(o => o.ActiveSelf);
    }

    private static IEnumerable<SceneObject> Children(SceneObject o) => o.Transform.Children.Select(t => t.SceneObject);
}
