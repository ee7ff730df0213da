/*
 * Checks that the node tree, poses, triangles and bounds of a glTF scene survive the import. Each
 * test builds the same small room, writes it to a temporary folder and imports it below a
 * container object. Two of them then walk the nodes of the in-memory model and compare each with
 * the imported object of the same name, so the library supplies most expected values. The third
 * instantiates twice from one importer and checks what the copies share.
 */
using System.Numerics;
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using Xunit;

namespace ArViewer.Tests.Gltf;

public class GltfSceneTests
{
    /// <summary>
    /// Scene "Room": "Base" (TRS, two quads in one mesh) with children "Arm" (matrix) → "Hand" (quad),
    /// an unnamed empty node, and "Strip" (a non-indexed triangle strip); then "Lamp" beside it.
    /// </summary>
    private static ModelRoot Room()
    {
        // Creation order matters: nodes are numbered as they are created, and the unnamed one
        // comes fourth, so its index is 3. A node added before it changes the name the test
        // expects.
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Room");
        var twoQuads = model.CreateMesh("two");
        GltfFiles.AddPrimitive(model, twoQuads, GltfFiles.QuadPositions, GltfFiles.QuadIndices);
        // Null leaves this primitive without indices, so its vertices are taken in order, three to
        // a triangle, beginning with 0, 1, 2. The shift to z = 1 gives the mesh's box some depth.
        GltfFiles.AddPrimitive(model, twoQuads, GltfFiles.QuadPositions.Select(p => p + new Vector3(0, 0, 1)).ToArray(), null,
            mode: PrimitiveType.TRIANGLES, uv: null);
        var b = scene.CreateNode("Base");
        b.LocalTransform = new AffineTransform(new Vector3(2, 2, 2), Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), new Vector3(1, 0, -3));
        b.Mesh = twoQuads;
        var arm = b.CreateNode("Arm");
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then
        // turn, then move. In that order the matrix splits into scale, rotation and translation
        // without shear, which an object's local pose requires.
        arm.LocalMatrix = Matrix4x4.CreateScale(1, 3, 1) * Matrix4x4.CreateRotationZ(0.25f) * Matrix4x4.CreateTranslation(0, 1.5f, 0);
        arm.CreateNode("Hand").Mesh = GltfFiles.Quad(model, "hand");
        b.CreateNode(null);
        var strip = b.CreateNode("Strip");
        var stripMesh = model.CreateMesh("strip");
        // Each vertex after the second adds a triangle to a strip, so five points make three.
        GltfFiles.AddPrimitive(model, stripMesh, [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0), new(0, 2, 0)], null, mode: PrimitiveType.TRIANGLE_STRIP);
        strip.Mesh = stripMesh;
        scene.CreateNode("Lamp").LocalTransform = new AffineTransform(null, null, new Vector3(0, 4, 0));
        return model;
    }

    [Fact]
    public void Nodes_become_objects_with_their_names_order_and_local_poses()
    {
        using var folder = new TempFolder();
        var model = Room();
        var path = GltfFiles.Write(model, folder.File("room.gltf"));
        using var host = new HeadlessHost();
        var container = new SceneObject("Container");
        // With a child already in the container, the import has to append its root at index 1 and
        // leave the existing child in place.
        new SceneObject("Earlier", container);

        var root = ImportRun.Instantiate(host, path, container);

        Assert.Same(root.Transform, container.Transform.GetChild(1));
        Assert.Equal("Room", root.Name);
        // The expected list is depth first, with parents before children and siblings in file
        // order.
        Assert.Equal(["Room", "Base", "Arm", "Hand", "Node3", "Strip", "Lamp"], root.SelfAndDescendants().Select(o => o.Name));
        Assert.Equal(["Base", "Lamp"], root.Transform.Children.Select(c => c.Name));
        foreach (var node in model.LogicalNodes)
        {
            var obj = root.SelfAndDescendants().Single(o => o.Name == (node.Name ?? "Node" + node.LogicalIndex));
            var t = obj.Transform;
            // Nodes at the top of the scene have no parent in the file; theirs is the root object,
            // which carries the scene's name.
            Assert.Equal(node.VisualParent?.Name ?? "Room", t.Parent!.Name);
            // The pose is put together again as a matrix because Arm is stored as one, and because
            // a quaternion and its negative describe the same turn while their components differ.
            AssertClose(node.LocalMatrix, Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition));
            // World matrices compare directly only because the container stands at the origin,
            // unturned and unscaled.
            AssertClose(node.WorldMatrix, t.LocalToWorldMatrix);
        }
    }

    [Fact]
    public void Triangles_and_world_bounds_match_the_file()
    {
        using var folder = new TempFolder();
        var model = Room();
        var path = GltfFiles.Write(model, folder.File("room.gltf"));
        using var host = new HeadlessHost();
        var container = new SceneObject("Container");
        // The container is moved so that bounds which ignore the parents above the imported root
        // come out 10 too low on x.
        container.Transform.LocalPosition = new Vector3(10, 0, 0);

        var root = ImportRun.Instantiate(host, path, container);

        var container_ = Matrix4x4.CreateTranslation(10, 0, 0);
        // Lookup by node.Name works here because the one unnamed node has no mesh.
        foreach (var node in model.LogicalNodes.Where(n => n.Mesh != null))
        {
            var renderer = root.SelfAndDescendants().Single(o => o.Name == node.Name).GetComponent<MeshRenderer>()!;
            // The node's own matrix comes first and the container's second, in row-vector order.
            var expected = ExpectedWorldBounds(node, node.WorldMatrix * container_);
            AssertClose(expected.Min, renderer.Bounds.Min);
            AssertClose(expected.Max, renderer.Bounds.Max);
            int triangles = node.Mesh.Primitives.Sum(p => p.GetTriangleIndices().Count());
            Assert.Equal(triangles, renderer.Mesh!.TriangleCount);
            Assert.Equal(node.Mesh.Primitives.Count, renderer.Mesh.SubMeshes.Count);
            Assert.Equal(renderer.Mesh.Vertices.Length, renderer.Mesh.Normals!.Length);
        }
        Assert.Equal(3, root.SelfAndDescendants().Single(o => o.Name == "Strip").GetComponent<MeshRenderer>()!.Mesh!.TriangleCount);
    }

    [Fact]
    public void Every_copy_is_independent_and_shares_the_imported_mesh()
    {
        using var folder = new TempFolder();
        var path = GltfFiles.Write(Room(), folder.File("room.gltf"));
        using var host = new HeadlessHost();
        var container = new SceneObject("Container");
        var (ok, importer) = ImportRun.Load(host, path);
        Assert.True(ok);

        var first = importer.InstantiateMainScene(container.Transform);
        var second = importer.InstantiateMainScene(container.Transform);
        // Child 0 is Base, placed at x = 1 by the file; the second copy has to stay there.
        first.Transform.GetChild(0).LocalPosition = new Vector3(99, 0, 0);

        Assert.Equal([first.Transform, second.Transform], container.Transform.Children);
        Assert.NotEqual(99, second.Transform.GetChild(0).LocalPosition.X);
        Assert.Same(first.GetComponentInChildren<MeshRenderer>()!.Mesh, second.GetComponentInChildren<MeshRenderer>()!.Mesh);
        Assert.True(second.ActiveInHierarchy);
    }

    /// <summary>The box around the file's own accessor bounds (min/max) moved by the node's world matrix.</summary>
    private static Bounds ExpectedWorldBounds(Node node, Matrix4x4 world)
    {
        // Starts as null and not as an empty box, which would pull the origin into the result. The
        // mesh must have at least one primitive, or the unwrapping at the end throws.
        Bounds? box = null;
        foreach (var p in node.Mesh.Primitives)
        {
            var (min, max) = p.GetVertexAccessor("POSITION").Bounds;
            var local = Bounds.FromMinMax(new Vector3((float)min[0], (float)min[1], (float)min[2]), new Vector3((float)max[0], (float)max[1], (float)max[2]));
            box = box == null ? local : box.Value.Encapsulate(local);
        }
        // The local box is transformed as a whole, not vertex by vertex, so the expected bounds
        // depend only on the file's min and max.
        return box!.Value.Transformed(world);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares element by element with an absolute tolerance, which suits this room because its
    /// values are small.
    /// </summary>
    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
