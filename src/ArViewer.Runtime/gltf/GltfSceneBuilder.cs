namespace ArViewer.Runtime;

/// <summary>
/// Turns read model data into a template hierarchy: one root object named for the scene, holding
/// scene 0's nodes in file order with their names and local poses, a renderer on every node with a
/// mesh (skinned nodes get a <see cref="SkinnedMeshRenderer"/>), and a <see cref="GltfAnimation"/>
/// on the root when the file animates nodes. Main thread; the template is only ever copied.
/// </summary>
internal static class GltfSceneBuilder
{
    public static SceneObject BuildTemplate(GltfModelData data)
    {
        var root = SceneObject.CreateTemplate(data.SceneName);
        var byIndex = new Dictionary<int, Transform>();
        foreach (var index in data.Roots) Add(data, index, root, byIndex);

        if (data.Animation is { } clip)
        {
            var targets = new Transform?[clip.Channels.Max(c => c.Target) + 1];
            foreach (var (index, transform) in byIndex)
                if (index < targets.Length) targets[index] = transform;
            var animation = root.AddComponent<GltfAnimation>();
            animation.Clip = clip;
            animation.Targets = targets;
        }
        return root;
    }

    private static void Add(GltfModelData data, int index, SceneObject parent, Dictionary<int, Transform> byIndex)
    {
        var node = data.Nodes[index];
        var obj = new SceneObject(node.Name, parent);
        var t = obj.Transform;
        t.LocalPosition = node.Translation;
        t.LocalRotation = node.Rotation;
        t.LocalScale = node.Scale;
        byIndex[index] = t;
        if (node.Mesh >= 0)
        {
            Renderer renderer = node.Skinned ? obj.AddComponent<SkinnedMeshRenderer>() : obj.AddComponent<MeshRenderer>();
            renderer.Mesh = data.Meshes[node.Mesh];
            renderer.Materials = data.MeshMaterials[node.Mesh];
        }
        foreach (var child in node.Children) Add(data, child, obj, byIndex);
    }
}
