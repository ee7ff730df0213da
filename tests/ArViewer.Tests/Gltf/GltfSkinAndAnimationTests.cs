/*
 * Tests skinning and playback on a model with one skinned quad and one animated node. The skin
 * tests check that a node with a skin gets a SkinnedMeshRenderer and that its bones belong to the
 * same copy of the scene. The playback test instantiates two copies, steps the host by a fixed
 * frame time and compares the spinner's pose with the looped time. Copies come from a single
 * importer, so a link between them would show as one following the other.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Xunit;

namespace ArViewer.Tests.Gltf;

public class GltfSkinAndAnimationTests
{
    private static readonly Quaternion Quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    /// <summary>"Rig" holds a joint "Bone" and a skinned quad "Body"; "Spinner" slides 0→2 on X over 1 s (linear) and turns a quarter at 0.5 s (step).</summary>
    private static ModelRoot Animated()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("a");
        var rig = scene.CreateNode("Rig");
        var bone = rig.CreateNode("Bone");
        var body = rig.CreateNode("Body");
        var mesh = GltfFiles.Quad(model, "body");
        var p = mesh.Primitives[0];
        // Four vertices with four joint slots each. The zeros are meaningful: each slot names
        // joint 0, the only one in the skin.
        var joints = new ushort[4 * 4];
        var jointView = model.UseBufferView(MemoryMarshal.AsBytes(joints.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var jointAccessor = model.CreateAccessor();
        jointAccessor.SetVertexData(jointView, 0, 4, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        p.SetVertexAccessor("JOINTS_0", jointAccessor);
        // The full weight sits in the first slot, so the bone alone moves each vertex.
        p.SetVertexAccessor("WEIGHTS_0", GltfFiles.Vec4(model, Enumerable.Repeat(new Vector4(1, 0, 0, 0), 4).ToArray()));
        body.Mesh = mesh;
        var skin = model.CreateSkin("skin");
        // The identity says that the bone stood at the origin when the mesh was bound, so any
        // later movement of the bone shows up unchanged in the skin matrix.
        skin.BindJoints(Matrix4x4.Identity, bone);
        body.Skin = skin;

        var spinner = scene.CreateNode("Spinner");
        spinner.Mesh = GltfFiles.Quad(model, "spinner");
        var animation = model.CreateAnimation("move");
        animation.CreateTranslationChannel(spinner, new Dictionary<float, Vector3> { [0] = Vector3.Zero, [1] = new(2, 0, 0) }, true);
        // The last rotation key lies at 0.5 s while the translation runs to 1 s. The turn is held
        // from there until the loop starts again, and the longer channel sets the duration.
        animation.CreateRotationChannel(spinner, new Dictionary<float, Quaternion> { [0] = Quaternion.Identity, [0.5f] = Quarter }, false);
        return model;
    }

    [Fact]
    public void A_node_with_a_skin_gets_a_skinned_renderer_in_bind_pose()
    {
        using var folder = new TempFolder();
        var path = GltfFiles.Write(Animated(), folder.File("animated.gltf"));
        using var host = new HeadlessHost();
        var root = ImportRun.Instantiate(host, path, new SceneObject("Container"));
        var body = root.SelfAndDescendants().Single(o => o.Name == "Body");

        var skinned = body.GetComponent<SkinnedMeshRenderer>();
        Assert.NotNull(skinned);
        Assert.Null(body.GetComponent<MeshRenderer>());
        // The mesh keeps its bind-pose positions; the pose is applied through SkinMatrices and
        // does not rewrite these vertices.
        Assert.Equal(GltfFiles.QuadPositions, skinned.Mesh!.Vertices);
        Assert.Null(root.SelfAndDescendants().Single(o => o.Name == "Spinner").GetComponent<SkinnedMeshRenderer>());
    }

    [Fact]
    public void Each_copy_s_skin_follows_its_own_joints()
    {
        using var folder = new TempFolder();
        var path = GltfFiles.Write(Animated(), folder.File("animated.gltf"));
        using var host = new HeadlessHost();
        var (ok, importer) = ImportRun.Load(host, path);
        Assert.True(ok, importer.Error);
        var a = importer.InstantiateMainScene(new SceneObject("A").Transform);
        var b = importer.InstantiateMainScene(new SceneObject("B").Transform);
        SkinnedMeshRenderer Body(SceneObject root) => root.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Transform Bone(SceneObject root) => root.SelfAndDescendants().Single(o => o.Name == "Bone").Transform;

        // Bones must be the very objects of this copy; equal poses would not be enough, as both
        // copies start alike.
        Assert.Same(Bone(a), Body(a).Bones.Single());
        Assert.Same(Bone(b), Body(b).Bones.Single());
        Assert.Equal([new Vector4(0, 0, 0, 0)], Body(a).Mesh!.BoneIndices!.Distinct());
        Assert.Equal([new Vector4(1, 0, 0, 0)], Body(a).Mesh!.BoneWeights!.Distinct());

        // Moving one copy's joint moves that copy's skin only.
        Bone(a).LocalPosition = new Vector3(0, 2, 0);
        // One entry for the single bone. The second call overwrites it, so each result has to be
        // checked before the next.
        var skin = new Matrix4x4[1];
        Assert.True(Body(a).SkinMatrices(skin));
        // The bind matrix is the identity and the objects above the bone are unmoved, so the
        // origin lands exactly on the bone's new position.
        Assert.Equal(new Vector3(0, 2, 0), Vector3.Transform(Vector3.Zero, skin[0]));
        Assert.True(Body(b).SkinMatrices(skin));
        Assert.Equal(Vector3.Zero, Vector3.Transform(Vector3.Zero, skin[0]));
    }

    [Theory]
    [InlineData(45, 1.5f, true)]    // 0.75 s: past the step key
    [InlineData(75, 0.5f, false)]   // 1.25 s: wrapped to 0.25 s, before the step key
    [InlineData(165, 1.5f, true)]   // 2.75 s: wrapped twice
    public void The_first_animation_loops_on_every_copy(int frames, float x, bool turned)
    {
        using var folder = new TempFolder();
        var path = GltfFiles.Write(Animated(), folder.File("animated.gltf"));
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var container = new SceneObject("Container");
        var (ok, importer) = ImportRun.Load(host, path);
        Assert.True(ok, importer.Error);
        Assert.Equal(1f, importer.Animation!.Duration);
        // Both copies are made after the load and before any step, so they have the same number of
        // frames behind them when they are checked.
        var copies = new[] { importer.InstantiateMainScene(container.Transform), importer.InstantiateMainScene(container.Transform) };

        host.Step(frames);

        foreach (var copy in copies)
        {
            var spinner = copy.Transform.Find("Spinner")!;
            // x is twice the looped time: 75 frames are 1.25 s, looped to 0.25 s, giving 0.5. The
            // tolerance absorbs rounding from adding up 1/60 s, while a miscount of one frame
            // would shift x by about 0.033 and fail.
            Assert.Equal(x, spinner.LocalPosition.X, 2e-3f);
            var expected = turned ? Quarter : Quaternion.Identity;
            // A quaternion and its negative are the same turn, hence the absolute value. The two
            // possible answers have a dot product of about 0.71 with each other, so they cannot be
            // confused.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, spinner.LocalRotation)) > 0.9999f, $"rotation {spinner.LocalRotation}");
        }
    }
}
