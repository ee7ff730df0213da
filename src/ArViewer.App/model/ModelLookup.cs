using ArViewer.Runtime;

namespace ArViewer.App.Model;

/// <summary>
/// The objects the scene extras are looked up among: the active part of a subtree, parents
/// before children, siblings in order. Inactive objects and everything below them are skipped.
/// </summary>
public static class ModelLookup
{
    public static IEnumerable<SceneObject> ActiveSubtree(SceneObject root)
    {
        if (!root.ActiveInHierarchy) yield break;
        yield return root;
        foreach (var child in root.Transform.Children.ToArray())
        {
            if (!child.SceneObject.ActiveSelf) continue;
            foreach (var o in ActiveSubtree(child.SceneObject)) yield return o;
        }
    }

    /// <summary>The objects of the subtree that carry a plain (not skinned) mesh renderer.</summary>
    public static IEnumerable<SceneObject> MeshObjects(SceneObject root) =>
        ActiveSubtree(root).Where(o => o.GetComponent<MeshRenderer>() != null);

    /// <summary>The first mesh object named exactly <paramref name="name"/>, or null.</summary>
    public static SceneObject? FirstMeshObject(SceneObject root, string? name) =>
        MeshObjects(root).FirstOrDefault(o => string.Equals(o.Name, name, StringComparison.Ordinal));
}
