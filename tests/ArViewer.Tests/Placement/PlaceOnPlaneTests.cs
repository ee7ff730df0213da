/*
 * Drives PlaceOnPlane through touches aimed at points of a scanned test room and checks where the
 * cube ends up. The nested Placement builds the room, aims the camera and turns a world position
 * into a finger position, so the tests can state touches and expected results in the same metres.
 * The frames matter: the first touch places the cube, the next frame records the offset between
 * finger and cube, and only later frames move it. Every Touch advances one frame, so the number of
 * calls decides which of these stages a test has reached.
 */
using System.Numerics;
using ArViewer.App.Placement;
using ArViewer.Runtime;
using ArViewer.Tests.Ar;
using Xunit;

namespace ArViewer.Tests.Placement;

public class PlaceOnPlaneTests
{
    /// <summary>The small test room with floor, table and back wall found by a scan, and a cube to place.</summary>
    private sealed class Placement : IDisposable
    {
        public readonly ArTestScene Scene;
        public readonly PlaceOnPlane Place;
        public readonly SceneObject Cube;

        public Placement(PlaneDetectionMode mode)
        {
            // The scan runs in Both mode so that floor and wall planes exist whichever mode is
            // tested; the requested mode is narrowed only afterwards.
            Scene = new ArTestScene(mode: PlaneDetectionMode.Both);
            Scene.StartTracking();
            Scene.Scan();
            Scene.Look(new Vector3(0, 1.6f, 1.5f), new Vector3(0, 0.4f, -1f));
            Scene.Rig.PlaneManager.RequestedDetectionMode = mode;
            Cube = new SceneObject("ARparent");
            // The cube starts inactive, so its becoming active is evidence of a placement.
            Cube.SetActive(false);
            Place = Scene.Rig.Origin.AddComponent<PlaceOnPlane>();
            Place.ARCamera = Scene.Rig.Camera;
            Place.spawnedObject = Cube;
            // Camera and cube are assigned before the component gets its first frame here.
            Scene.Host.Step();
        }

        public HeadlessHost Host => Scene.Host;

        public Vector2 Screen(Vector3 world)
        {
            var s = Scene.Rig.Camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        /// <summary>
        /// Calling this again with the same id moves that finger instead of adding another. The
        /// point is projected through the current camera, which has to see it.
        /// </summary>
        public void Touch(Vector3 world, int id = 0)
        {
            Host.FingerDown(Screen(world), id);
            Host.Step();
        }

        public void Dispose() => Scene.Dispose();
    }

    private static readonly Vector3 OnFloor = new(0.8f, 0, 0.6f);
    private static readonly Vector3 OnWall = new(1.2f, 1.6f, -2f);

    [Fact]
    public void First_touch_places_then_the_next_frame_grabs_and_later_frames_drag_with_the_offset()
    {
        using var p = new Placement(PlaneDetectionMode.Horizontal);
        p.Touch(OnFloor);
        Assert.True(p.Place.placed);
        Assert.True(p.Cube.ActiveSelf);
        Assert.Equal(OnFloor, p.Cube.Transform.Position, new Vector3Comparer(0.01f));

        p.Touch(OnFloor + new Vector3(0.1f, 0, 0));
        Assert.True(p.Place.dragging);
        Assert.Equal(OnFloor, p.Cube.Transform.Position, new Vector3Comparer(0.01f));
        // The finger landed 0.1 to the right of the cube, and that gap is stored instead of moving
        // the cube.
        Assert.Equal(0.1f, p.Place.distanceX, 2);

        p.Touch(OnFloor + new Vector3(0.3f, 0, -0.2f));
        // The finger is at +0.3 and the stored offset is 0.1, so the cube goes to +0.2. In depth
        // the offset was 0, so the whole −0.2 carries over.
        Assert.Equal(OnFloor + new Vector3(0.2f, 0, -0.2f), p.Cube.Transform.Position, new Vector3Comparer(0.01f));

        // A new touch elsewhere grabs with its own offset instead of jumping there.
        // A lifted finger is still reported (as ended) for one frame.
        p.Host.AllFingersUp();
        p.Host.Step(2);
        Assert.False(p.Place.dragging);
        var before = p.Cube.Transform.Position;
        p.Touch(new Vector3(-0.5f, 0, 0.8f));
        // The finger is about 1.5 m away from the cube, yet the grab only records that distance.
        // The next touch, 0.1 further right, moves the cube by just 0.1.
        Assert.Equal(before, p.Cube.Transform.Position);
        p.Touch(new Vector3(-0.4f, 0, 0.8f));
        Assert.Equal(before + new Vector3(0.1f, 0, 0), p.Cube.Transform.Position, new Vector3Comparer(0.01f));
    }

    /// <summary>
    /// Only a mode of exactly Horizontal or Vertical can place, and then only on a matching plane.
    /// Both and None fail even on the floor, which Horizontal accepts.
    /// </summary>
    [Theory]
    [InlineData(PlaneDetectionMode.Horizontal, "wall")]
    [InlineData(PlaneDetectionMode.Vertical, "floor")]
    [InlineData(PlaneDetectionMode.Both, "floor")]
    [InlineData(PlaneDetectionMode.None, "floor")]
    public void A_plane_of_the_other_orientation_or_a_mixed_mode_places_nothing(PlaneDetectionMode mode, string where)
    {
        using var p = new Placement(mode);
        p.Touch(where == "wall" ? OnWall : OnFloor);
        Assert.False(p.Place.placed);
        Assert.False(p.Cube.ActiveSelf);
    }

    [Fact]
    public void On_a_wall_the_drag_keeps_the_hits_depth()
    {
        using var p = new Placement(PlaneDetectionMode.Vertical);
        p.Touch(OnWall);
        Assert.True(p.Place.placed);
        // This grab stores an offset of 0.05 in x and y, so the next touch at (0.25, −0.15) puts
        // the cube at (0.2, −0.2) from its start, still at the wall's z of −2.
        p.Touch(OnWall + new Vector3(0.05f, 0.05f, 0));
        p.Touch(OnWall + new Vector3(0.25f, -0.15f, 0));
        Assert.Equal(OnWall + new Vector3(0.2f, -0.2f, 0), p.Cube.Transform.Position, new Vector3Comparer(0.01f));
    }

    [Fact]
    public void Ui_and_links_under_the_finger_block_placement()
    {
        using var p = new Placement(PlaneDetectionMode.Horizontal);
        var canvas = SceneObject.CreateUI("canvas", null);
        canvas.AddComponent<Canvas>();
        var button = SceneObject.CreateUI("button", canvas);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        var at = p.Screen(OnFloor);
        var rect = button.UiTransform!;
        // With both anchors in the lower left corner and the reference resolution equal to the
        // screen size, the offsets are plain pixels: an 80 px square centred on the touch.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = at - new Vector2(40, 40);
        rect.OffsetMax = at + new Vector2(40, 40);
        canvas.GetComponent<Canvas>()!.ReferenceResolution = new Vector2(ArViewer.Runtime.Screen.Width, ArViewer.Runtime.Screen.Height);
        p.Host.Step();
        p.Touch(OnFloor);
        Assert.False(p.Place.placed);
        Assert.True(p.Place.isPointerOver);
        button.SetActive(false);

        var link = new SceneObject("link");
        // The box is 0.1 high and centred 0.05 above the floor, so it stands on the floor and the
        // ray from the camera meets it before the plane.
        link.Transform.Position = OnFloor + new Vector3(0, 0.05f, 0);
        link.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.1f, 0.3f);
        link.AddComponent<URLClick>().url = "https://example.org";
        p.Host.AllFingersUp();
        // A frame without the finger held separates the two attempts, so the next touch counts as
        // a new one.
        p.Host.Step();
        p.Touch(OnFloor);
        Assert.False(p.Place.placed);
    }

    [Fact]
    public void A_second_finger_pauses_the_drag_and_the_remaining_finger_keeps_the_old_offset()
    {
        using var p = new Placement(PlaneDetectionMode.Horizontal);
        p.Touch(OnFloor);
        p.Touch(OnFloor + new Vector3(0.1f, 0, 0));
        p.Touch(new Vector3(0.2f, 0, 0.2f), id: 1);
        var held = p.Cube.Transform.Position;
        // Finger 0 moves while finger 1 is down. The cube must stay, but dragging remains set, so
        // the drag resumes without a new grab.
        p.Touch(OnFloor + new Vector3(0.3f, 0, 0));
        Assert.Equal(held, p.Cube.Transform.Position);
        Assert.True(p.Place.dragging);
        p.Host.FingerUp(1);
        p.Host.Step();
        p.Touch(OnFloor + new Vector3(0.4f, 0, 0));
        // The offset of 0.1 from the first grab still applies: 0.4 − 0.1 = 0.3. A fresh grab would
        // have left the cube where it was.
        Assert.Equal(OnFloor + new Vector3(0.3f, 0, 0), p.Cube.Transform.Position, new Vector3Comparer(0.01f));
    }

    [Fact]
    public void Planes_show_until_placement_and_are_hidden_every_frame_after_it()
    {
        using var p = new Placement(PlaneDetectionMode.Horizontal);
        Assert.All(p.Scene.Planes, plane => Assert.True(plane.SceneObject.GetComponent<MeshRenderer>()!.Enabled));
        p.Touch(OnFloor);
        p.Host.Step();
        Assert.All(p.Scene.Planes, plane =>
        {
            Assert.False(plane.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
            Assert.False(plane.SceneObject.GetComponent<ArFeatheredPlaneVisualizer>()!.Enabled);
        });
        // Disabling and enabling starts over: placed is cleared and the planes are shown again for
        // a new placement.
        p.Place.Enabled = false;
        p.Place.Enabled = true;
        Assert.False(p.Place.placed);
        Assert.All(p.Scene.Planes, plane => Assert.True(plane.SceneObject.GetComponent<MeshRenderer>()!.Enabled));
    }
}
