/*
 * Builds a template as one chain of 30,000 objects with the only mesh at its tip, then copies,
 * searches, moves, switches and destroys it. Each operation has to reach the tip, so one that
 * called itself for each level would overflow the stack and end the whole test run.
 */
using System.Numerics;
using ArViewer.App.Model;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Runtime;

/// <summary>
/// A hierarchy deeper than any call stack would hold if each level cost a call: copying it,
/// switching it off and on, looking things up in it and destroying it all keep their own stacks.
/// </summary>
public class DeepHierarchyTests
{
    private const int Depth = 30_000;

    [Fact]
    public void A_chain_thirty_thousand_deep_is_copied_searched_switched_and_destroyed()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("Top");
        var last = template;
        for (int i = 1; i < Depth; i++)
        {
            // Each object becomes the parent of the next, so the loop makes a single chain, not a
            // wide tree.
            last = new SceneObject("n" + i, last);
            last.Transform.LocalPosition = new Vector3(0, 0.001f, 0);
        }
        last.Name = "Tip";
        last.AddComponent<MeshRenderer>().Mesh = new Mesh { Vertices = [Vector3.Zero] };
        var container = new SceneObject("Container");

        var copy = Component.Instantiate(template, container.Transform);

        var tip = copy.GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal("Tip", tip.Name);
        // 29,999 steps of 0.001 give 29.999; only one decimal is compared, because rounding errors
        // add up over so many levels.
        Assert.Equal((Depth - 1) * 0.001f, tip.Transform.Position.Y, 1);
        Assert.Same(container.Transform, tip.Transform.Root);
        Assert.Equal(Quaternion.Identity, tip.Transform.Rotation);
        Assert.Single(container.GetComponentsInChildren<MeshRenderer>());
        // The container itself and the 30,000 copied objects.
        Assert.Equal(Depth + 1, container.SelfAndDescendants().Count());
        Assert.Same(tip.SceneObject, ModelLookup.FirstMeshObject(container, "Tip"));

        container.Transform.LocalPosition = new Vector3(5, 0, 0);
        Assert.Equal(5, tip.Transform.Position.X, 3);
        copy.SetActive(false);
        Assert.False(tip.SceneObject.ActiveInHierarchy);
        copy.SetActive(true);
        Assert.True(tip.SceneObject.ActiveInHierarchy);

        Component.Destroy(copy);
        // Destruction is carried out during the frame, so the checks come after it.
        host.Step();
        Assert.True(tip.SceneObject.IsDestroyed);
        Assert.Equal(0, container.Transform.ChildCount);
    }
}
