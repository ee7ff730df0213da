using ArViewer.Runtime;

namespace ArViewer.App.Model;

/// <summary>
/// The objects the scene extras are looked up among: the active part of a subtree, parents
/// before children, siblings in order. Inactive objects and everything below them are skipped.
/// The walk keeps its own stack: a model's depth costs no call depth, and each object is visited once.
/// </summary>
public static class ModelLookup
{
    public static IEnumerable<SceneObject> ActiveSubtree(SceneObject root)
    {
        if (!root.ActiveInHierarchy) yield break;
        var pending = new Stack<Transform>();
        pending.Push(root.Transform);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            yield return t.SceneObject;
            var children = t.Children;
            for (int i = children.Count - 1; i >= 0; i--)
                if (children[i].SceneObject.ActiveSelf) pending.Push(children[i]);
        }
    }

    /// <summary>The objects of the subtree that carry a plain (not skinned) mesh renderer.</summary>
    public static IEnumerable<SceneObject> MeshObjects(SceneObject root) =>
        ActiveSubtree(root).Where(o => o.GetComponent<MeshRenderer>() != null);

    /// <summary>The first mesh object named exactly <paramref name="name"/>, or null.</summary>
    public static SceneObject? FirstMeshObject(SceneObject root, string? name) =>
        MeshObjects(root).FirstOrDefault(o => string.Equals(o.Name, name, StringComparison.Ordinal));
}
