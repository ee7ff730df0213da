/*
 * Tests morph targets from the glTF file to the vertices shown. One model feeds both tests: three
 * nodes share a mesh and differ in how their weights are interpolated, and a fourth has a default
 * weight only. Sampling the animation sets the weights on GltfMorph at once, which the first test
 * reads directly. The blended vertices come later, so the second test steps the host until they
 * appear.
 */
using System.Numerics;
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using Xunit;
using Mesh = ArViewer.Runtime.Mesh;

namespace ArViewer.Tests.Gltf;

/// <summary>Animated morph weights: sampled per frame by the first animation, blended off the main thread.</summary>
public class GltfMorphTests
{
    // Target 0 moves the top right corner one to the right; target 1 moves the bottom left corner one down.
    private static readonly Vector3[] RightCorner = [Vector3.Zero, Vector3.Zero, new(1, 0, 0), Vector3.Zero];
    /// <summary>
    /// Entries follow the quad's vertex order, so index 0 is the bottom left corner and index 2 the
    /// top right; each array needs one offset per vertex.
    /// </summary>
    private static readonly Vector3[] DownCorner = [new(0, -1, 0), Vector3.Zero, Vector3.Zero, Vector3.Zero];

    /// <summary>"Linear", "Step" and "Cubic" share a two-target quad and animate its weights; "Still" has a one-target mesh with a default weight of 0.5 and no animation.</summary>
    private static ModelRoot Morphing()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("m");
        var mesh = GltfFiles.Quad(model, "corners");
        var p = mesh.Primitives[0];
        p.SetMorphTargetAccessors(0, new Dictionary<string, Accessor> { ["POSITION"] = GltfFiles.Vec3(model, RightCorner) });
        p.SetMorphTargetAccessors(1, new Dictionary<string, Accessor> { ["POSITION"] = GltfFiles.Vec3(model, DownCorner) });
        var linear = scene.CreateNode("Linear");
        var step = scene.CreateNode("Step");
        var cubic = scene.CreateNode("Cubic");
        // One mesh on three nodes: their weights differ at the same time, so each needs vertices
        // of its own after import.
        linear.Mesh = step.Mesh = cubic.Mesh = mesh;

        var still = GltfFiles.Quad(model, "still");
        still.Primitives[0].SetMorphTargetAccessors(0, new Dictionary<string, Accessor> { ["POSITION"] = GltfFiles.Vec3(model, RightCorner) });
        // The default weight is stored on the mesh, not on the node, and no channel below animates
        // it.
        still.SetMorphWeights([0.5f]);
        var stillNode = scene.CreateNode("Still");
        stillNode.Mesh = still;
        stillNode.LocalTransform = new AffineTransform(null, null, new Vector3(3, 0, 0));

        var animation = model.CreateAnimation("morph");
        // Keys are times in seconds and values hold one weight per target. The 2 is the number of
        // targets, and the last argument chooses linear (true) or step (false) interpolation.
        animation.CreateMorphChannel(linear, new Dictionary<float, float[]> { [0] = [0, 1], [2] = [1, 0] }, 2, true);
        animation.CreateMorphChannel(step, new Dictionary<float, float[]> { [0] = [0, 1], [1] = [1, 0.5f] }, 2, false);
        // Flat tangents: an ease from 0 to 1 over 2 s, exactly half way at 1 s.
        animation.CreateMorphChannel(cubic, new Dictionary<float, (float[], float[], float[])>
        {
            [0] = ([0, 0], [0, 0], [0, 0]), [2] = ([0, 0], [1, 1], [0, 0]),
        }, 2);
        return model;
    }

    /// <summary>
    /// Linear at 0.5 s is a quarter of the way through 2 s, so the weights are 0.25 and 0.75. Cubic
    /// at the same time gives 3t² - 2t³ with t = 0.25, that is 0.1875 - 0.03125 = 0.15625. The row
    /// at 7 s shows that Sample holds the last key and does not loop.
    /// </summary>
    public static TheoryData<string, float, float, float> Samples => new()
    {
        // node, time, weight 0, weight 1
        { "Linear", 0, 0, 1 },
        { "Linear", 0.5f, 0.25f, 0.75f },
        { "Linear", 2, 1, 0 },
        { "Linear", 7, 1, 0 },
        { "Step", 0.5f, 0, 1 },
        { "Step", 0.99f, 0, 1 },
        { "Step", 1.5f, 1, 0.5f },
        { "Cubic", 0.5f, 0.15625f, 0.15625f },
        { "Cubic", 1, 0.5f, 0.5f },
        { "Cubic", 2, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void The_first_animation_samples_each_node_s_weights(string node, float time, float w0, float w1)
    {
        using var folder = new TempFolder();
        var path = GltfFiles.Write(Morphing(), folder.File("morph.gltf"));
        using var host = new HeadlessHost();
        var root = ImportRun.Instantiate(host, path, new SceneObject("Container"));
        var animation = root.GetComponent<GltfAnimation>()!;
        animation.Sample(time);

        // No frame is stepped between Sample and this read, so Sample itself must write the
        // weights.
        var weights = root.SelfAndDescendants().Single(o => o.Name == node).GetComponent<GltfMorph>()!.Weights;
        Assert.Equal(w0, weights[0], 4);
        Assert.Equal(w1, weights[1], 4);
    }

    [Fact]
    public void Animated_weights_move_each_copy_s_own_vertices_and_unanimated_meshes_keep_their_default_shape()
    {
        using var folder = new TempFolder();
        var path = GltfFiles.Write(Morphing(), folder.File("morph.gltf"));
        using var host = new HeadlessHost();
        var (ok, importer) = ImportRun.Load(host, path);
        Assert.True(ok, importer.Error);
        var a = importer.InstantiateMainScene(new SceneObject("A").Transform);
        var b = importer.InstantiateMainScene(new SceneObject("B").Transform);
        // Playback is stopped first, or the frames stepped while waiting would move the weights
        // away from the sampled times.
        foreach (var root in new[] { a, b }) root.GetComponent<GltfAnimation>()!.IsPlaying = false;
        a.GetComponent<GltfAnimation>()!.Sample(2);
        b.GetComponent<GltfAnimation>()!.Sample(0);
        // Looks the mesh up afresh on each call, so the wait below notices new vertices whether
        // they are written in place or come with another Mesh.
        Mesh Shown(SceneObject root, string name) => root.SelfAndDescendants().Single(o => o.Name == name).GetComponent<Renderer>()!.Mesh!;
        var q = GltfFiles.QuadPositions;

        // At 2 s the linear weights are (1, 0) and at 0 s they are (0, 1), so copy a moves only
        // corner 2 and copy b only corner 0.
        Assert.True(host.StepUntilReal(() => Shown(a, "Linear").Vertices[2] == q[2] + RightCorner[2] && Shown(b, "Linear").Vertices[0] == q[0] + DownCorner[0],
            TimeSpan.FromSeconds(10)), $"a shows {string.Join(", ", Shown(a, "Linear").Vertices)}; b shows {string.Join(", ", Shown(b, "Linear").Vertices)}");
        Assert.Equal([q[0], q[1], q[2] + RightCorner[2], q[3]], Shown(a, "Linear").Vertices);
        Assert.Equal([q[0] + DownCorner[0], q[1], q[2], q[3]], Shown(b, "Linear").Vertices);
        Assert.NotSame(Shown(a, "Linear"), Shown(a, "Step"));

        var still = Shown(a, "Still");
        Assert.Null(a.SelfAndDescendants().Single(o => o.Name == "Still").GetComponent<GltfMorph>());
        // The default weight is already blended into the vertices: half of the offset (1, 0, 0)
        // moves the corner by 0.5.
        Assert.Equal(q[2] + 0.5f * RightCorner[2], still.Vertices[2]);
        importer.Dispose();
    }
}
