namespace ArViewer.Runtime;

/// <summary>
/// Turns read model data into a template hierarchy: one root object named for the scene, holding
/// scene 0's nodes in file order with their names and local poses, a renderer on every node with a
/// mesh (skinned nodes get a <see cref="SkinnedMeshRenderer"/>), a <see cref="GltfNodeLight"/> on
/// nodes that name a light, and a <see cref="GltfAnimation"/> on the root when the file animates
/// nodes (with a <see cref="GltfMorph"/> on each node whose morph weights it animates). The walk keeps its own stack, so a deep chain of nodes costs no call depth. Main thread;
/// the template is only ever copied.
/// </summary>
internal static class GltfSceneBuilder
{
    public static SceneObject BuildTemplate(GltfModelData data)
    {
        var root = SceneObject.CreateTemplate(data.SceneName);
        var byIndex = new Dictionary<int, Transform>();
        var skinned = new List<(SkinnedMeshRenderer Renderer, int[] Joints, System.Numerics.Matrix4x4[] InverseBind)>();
        var pending = new Stack<(int Index, SceneObject Parent)>();
        for (int i = data.Roots.Length - 1; i >= 0; i--) pending.Push((data.Roots[i], root));
        while (pending.Count > 0)
        {
            var (index, parent) = pending.Pop();
            var obj = Add(data, index, parent);
            if (data.Nodes[index].Skin is { } skin && obj.GetComponent<SkinnedMeshRenderer>() is { } renderer) skinned.Add((renderer, skin.Joints, skin.InverseBind));
            byIndex[index] = obj.Transform;
            var children = data.Nodes[index].Children;
            for (int i = children.Length - 1; i >= 0; i--) pending.Push((children[i], obj));
        }

        // Joints may come anywhere in the tree, so skins are wired once every object exists.
        foreach (var (renderer, joints, inverseBind) in skinned)
        {
            renderer.Bones = joints.Select(j => byIndex.GetValueOrDefault(j)).ToArray();
            renderer.BindPoses = inverseBind;
        }

        if (data.Animation is { } clip)
        {
            var targets = new Transform?[clip.Channels.Count == 0 ? 0 : clip.Channels.Max(c => c.Target) + 1];
            foreach (var (index, transform) in byIndex)
                if (index < targets.Length) targets[index] = transform;
            var animation = root.AddComponent<GltfAnimation>();
            animation.Clip = clip;
            animation.Targets = targets;
            // Meshes whose weights the clip animates morph; the others keep the file's default shape.
            if (clip.MorphChannels.Count > 0)
            {
                var morphs = new GltfMorph?[clip.MorphChannels.Max(c => c.Target) + 1];
                foreach (var channel in clip.MorphChannels)
                {
                    if (morphs[channel.Target] != null || !byIndex.TryGetValue(channel.Target, out var node)) continue;
                    int mesh = data.Nodes[channel.Target].Mesh;
                    if (mesh < 0 || mesh >= data.MeshMorphs.Length || data.MeshMorphs[mesh] is not { } targetsOfMesh) continue;
                    var morph = node.SceneObject.AddComponent<GltfMorph>();
                    morph.Targets = targetsOfMesh;
                    morph.Weights = new float[targetsOfMesh.Count];
                    morphs[channel.Target] = morph;
                }
                animation.Morphs = morphs;
            }
        }
        return root;
    }

    private static SceneObject Add(GltfModelData data, int index, SceneObject parent)
    {
        var node = data.Nodes[index];
        var obj = new SceneObject(node.Name, parent);
        var t = obj.Transform;
        t.LocalPosition = node.Translation;
        t.LocalRotation = node.Rotation;
        t.LocalScale = node.Scale;
        if (node.Mesh >= 0)
        {
            Renderer renderer = node.Skinned ? obj.AddComponent<SkinnedMeshRenderer>() : obj.AddComponent<MeshRenderer>();
            renderer.Mesh = data.Meshes[node.Mesh];
            renderer.Materials = data.MeshMaterials[node.Mesh];
            renderer.Instances = node.Instances;
        }
        if (node.Light >= 0) obj.AddComponent<GltfNodeLight>().Index = node.Light;
        return obj;
    }
}
