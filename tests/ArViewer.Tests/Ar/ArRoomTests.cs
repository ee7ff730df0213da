/*
 * Checks the simulated room: the built-in one made for a service address, how it is layered for
 * the camera, pictures textured late, and the refusal of faulty room files. The first and last
 * tests work on the room description alone, without a host. The others put it in a running scene
 * and step frames, since detection and recognition happen over time.
 */
using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ar;

public class ArRoomTests
{
    [Fact]
    public void The_default_room_is_a_living_room_with_posters_for_the_service()
    {
        var room = ArRoom.CreateDefault("http://127.0.0.1:5123/");

        var floor = room.Surfaces.Single(s => s.Kind == RoomSurfaceKind.Floor);
        var (min, max) = Polygon2D.Bounds(floor.Polygon);
        // This is the area of the bounding box, which equals the floor's own area only if the
        // floor is a rectangle along the axes.
        Assert.Equal(20f, (max.X - min.X) * (max.Y - min.Y), 1);
        // Closed all round: four walls and a ceiling over the floor.
        Assert.Equal(4, room.Surfaces.Count(s => s.Alignment == PlaneAlignment.Vertical));
        Assert.Single(room.Surfaces, s => s.Alignment == PlaneAlignment.HorizontalDown);
        Assert.Equal(0.75f, room.Surfaces.Single(s => s.Kind == RoomSurfaceKind.Table).Pose.Position.Y, 2);
        Assert.Contains(room.Surfaces, s => s.Kind == RoomSurfaceKind.Shelf);
        // The service address was given with a trailing slash, and the link must still have a
        // single one.
        Assert.Contains(room.Pictures, p => p.Text == "http://127.0.0.1:5123/webar/3f2b8c1e-7a4d-4e6b-9c15-2d8e0a7b6f41");
        Assert.Contains(room.Pictures, p => p.Text.StartsWith("USER"));
        Assert.All(room.Pictures.Where(p => p.Kind == RoomPictureKind.Printed), p => Assert.StartsWith("http://127.0.0.1:5123/files/", p.Source));
        Assert.InRange(room.DeviceStart.Position.Y, 1.3f, 1.5f);
        // The start view looks down by roughly 12 to 44 degrees (the sines are 0.2 and 0.7), so
        // floor or table can come into view without moving.
        Assert.InRange(room.DeviceStart.Forward.Y, -0.7f, -0.2f);
    }

    [Fact]
    public void The_room_draws_as_the_camera_image_and_its_start_view_finds_a_plane()
    {
        using var host = new HeadlessHost();
        var rig = ArRig.Create(ArRoom.CreateDefault("http://service"));
        rig.PlaneManager.RequestedDetectionMode = PlaneDetectionMode.Horizontal;

        Assert.All(rig.Room.SceneObject.SelfAndDescendants(), o => Assert.Equal(Layers.ArBackground, o.Layer));
        // The room's layer must be in the background mask and absent from the culling mask, so
        // that the room is drawn as the camera image and not a second time among the virtual
        // objects.
        Assert.True((rig.Camera.BackgroundMask & Layers.ArBackgroundBit) != 0);
        Assert.Equal(0, rig.Camera.CullingMask & Layers.ArBackgroundBit);
        Assert.All(rig.Room.Contents!.GetComponentsInChildren<MeshRenderer>(), r => Assert.NotNull(r.Material));
        Assert.True(host.StepUntil(() => rig.PlaneManager.Trackables.Count > 0, 90));
    }

    [Fact]
    public void A_picture_texture_set_later_is_shown_and_recognised()
    {
        using var scene = new ArTestScene(ArTestScene.RoomWithPictures);
        scene.Look(new Vector3(0, 1.3f, 0.1f), new Vector3(0, 0.752f, -0.5f));
        scene.StartTracking();
        scene.AddToLibrary(TestPictures.Blocks(5), "late");
        scene.Host.Step(2);
        // The reference image is already in the library and the camera is over the marker, so the
        // empty list shows that the missing texture alone holds recognition back.
        Assert.Empty(scene.Images.Trackables);

        var marker = scene.Rig.Room.Room.FindPicture("marker")!;
        // A separate 96-pixel texture made from the same number as the library's picture:
        // recognition must go by content, while the Same check below wants this very object on the
        // material.
        var texture = TestPictures.Blocks(5, size: 96);
        scene.Rig.Room.SetPictureTexture(marker, texture);
        scene.Host.Step(2);

        Assert.Same(texture, scene.Rig.Room.PictureRenderers[marker].Material!.MainTexture);
        Assert.Single(scene.Images.Trackables);
    }

    [Theory]
    [InlineData("""{ "surfaces": [ { "name": "x", "polygon": [[0, 0], [1, 0]] } ] }""", "three corners")]
    [InlineData("""{ "surfaces": [ { "name": "x", "kind": "ceiling", "polygon": [[0, 0], [1, 0], [1, 1]] } ] }""", "unknown kind")]
    [InlineData("""{ "pictures": [ { "name": "p", "width": 0 } ] }""", "width")]
    [InlineData("""{ "pictures": [ { "name": "p", "position": [1, 2] } ] }""", "three numbers")]
    [InlineData("""{ "surfaces": 3 }""", "room file")]
    [InlineData("""{ "surfaces": [null] }""", "$.surfaces[0]: null where an object is required")]
    [InlineData("""{ "surfaces": [ { "name": null, "polygon": [[0, 0], [1, 0], [1, 1]] } ] }""", "$.surfaces[0].name: null where a string")]
    [InlineData("""{ "surfaces": [ { "name": "x", "polygon": [[0, 0], null, [1, 1]] } ] }""", "$.surfaces[0].polygon[1]: null")]
    [InlineData("""{ "pictures": [ { "name": "p", "text": null } ] }""", "$.pictures[0].text: null where a string")]
    [InlineData("""{ "pictures": [ { "name": "\ud800" } ] }""", "$.pictures[0].name: invalid text")]
    [InlineData("""null""", "$: null where an object")]
    [InlineData("""{ "light": 1.5 }""", "light must be between 0 and 1")]
    [InlineData("""{ "light": -0.1 }""", "light must be between 0 and 1")]
    public void A_broken_room_file_is_refused_with_a_reason(string json, string reason)
    {
        // The exception type matters too: Throws accepts exactly InvalidDataException, so a
        // parser's own exception let through would fail the test.
        var e = Assert.Throws<InvalidDataException>(() => ArRoom.FromJson(json, "http://service"));
        Assert.Contains(reason, e.Message);
    }
}
