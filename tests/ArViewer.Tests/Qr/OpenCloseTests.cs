/*
 * Exercises opening an item through LoadProject and closing it through the catalogue, in a
 * headless main scene fed by a loopback service. Each test has its own QrWorld with its own data
 * folder, while the class shares one QrService, so the service's recorded paths add up across
 * tests. The test thread steps the host itself: tests open a project with Item and Open, or by
 * scanning a code, and step again before checking what was destroyed or loaded.
 */
using System.Numerics;
using ArViewer.App.Catalogue;
using ArViewer.App.Model;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Qr;

/// <summary>Opening a catalogue item in its mode, and closing back to scanning, in the main AR scene.</summary>
public sealed class OpenCloseTests(QrService service) : IClassFixture<QrService>
{
    /// <summary>
    /// Writes the model file into the world's data folder and links it by that local path, while
    /// the marker link is a path on the service. The step at the end gives the new component a
    /// frame before a test uses it.
    /// </summary>
    private static LoadProject Item(QrWorld world, string id, string? type, string name = "Item")
    {
        var item = new SceneObject("Item").AddComponent<LoadProject>();
        item.projectId = id;
        item.projectName = name;
        item.projectType = type;
        item.gltfLink = world.DataFile(id + ".gltf");
        item.markerLink = "/marker/" + id + ".png";
        item.markerWidth = 21;
        item.favBtn = new SceneObject("fav");
        item.unfavBtn = new SceneObject("unfav");
        item.loading = new SceneObject("loading");
        File.WriteAllText(item.gltfLink, QrService.ModelText);
        world.Host.Step();
        return item;
    }

    /// <summary>
    /// Runs frames on the test thread until the task ends, because a plain wait would stop the
    /// host. IsCompleted is true for a failed task too, so the second check reports its exception.
    /// </summary>
    private static void Open(QrWorld world, LoadProject item)
    {
        var opening = item.LoadProj();
        world.StepUntil(() => opening.IsCompleted, "the opening");
        Assert.True(opening.IsCompletedSuccessfully, opening.Exception?.ToString());
    }

    // Detects a floor plane and a wall plane in the default room.
    private static (ArPlane Floor, ArPlane Wall) DetectPlanes(QrWorld world)
    {
        var planes = world.Scene.Rig.PlaneManager;
        planes.RequestedDetectionMode = PlaneDetectionMode.Both;
        planes.Enabled = true;
        var device = world.Scene.Rig.Camera.Transform;
        // From a height of 1.4, the first gaze drops 1.4 over a distance of 1.3, about 47 degrees,
        // to meet the floor; the second is nearly level, to meet the wall. Each is held for a
        // second of host time so the planes can be found.
        device.Position = new Vector3(0, 1.4f, 0.5f);
        ArRig.LookAt(device, new Vector3(0, 0, -0.8f));
        world.Host.StepSeconds(1);
        ArRig.LookAt(device, new Vector3(0, 1.3f, -2.5f));
        world.Host.StepSeconds(1);
        // First throws when a plane was not found, so a failed set-up shows here and not as a
        // wrong mode later.
        var floor = planes.Trackables.First(p => p.Alignment.IsHorizontal());
        var wall = planes.Trackables.First(p => p.Alignment.IsVertical());
        // Off again, or the check that opening a surface project enables it would pass by itself.
        planes.Enabled = false;
        return (floor, wall);
    }

    /// <summary>
    /// The last two columns say which detected plane stays visible: the one matching the type, or
    /// none for marker and 3D projects.
    /// </summary>
    [Theory]
    [InlineData(ProjectTypes.Horizontal, ARType.Surface, true, false)]
    [InlineData(ProjectTypes.Vertical, ARType.Surface, false, true)]
    [InlineData(ProjectTypes.Marker, ARType.Marker, false, false)]
    [InlineData(ProjectTypes.ThreeD, ARType.None, false, false)]
    public void Opening_switches_to_the_mode_of_the_type(string type, ARType anchoring, bool floorShown, bool wallShown)
    {
        using var world = new QrWorld(service.BaseAddress);
        var (floor, wall) = DetectPlanes(world);
        var s = world.Scene;
        var item = Item(world, "40", type, name: "Forty");
        Open(world, item);

        Assert.Equal(anchoring, s.Loader.type);
        Assert.False(s.QRCamera.Enabled);
        Assert.False(s.QRCodeUI.ActiveSelf);
        Assert.Equal(type == ProjectTypes.ThreeD, s.NormalCam.ActiveSelf);
        Assert.Equal(type != ProjectTypes.ThreeD, s.Rig.Camera.Enabled);
        bool planes = type is ProjectTypes.Horizontal or ProjectTypes.Vertical;
        Assert.Equal(planes, s.Rig.PlaneManager.Enabled);
        Assert.Equal(planes, s.Placement.Enabled);
        Assert.Equal(type == ProjectTypes.Marker, s.Rig.TrackedImageManager.Enabled);
        Assert.Equal((floorShown, wallShown), (floor.SceneObject.ActiveSelf, wall.SceneObject.ActiveSelf));
        // A marker project must hand its picture to the library under the project's name; the
        // others leave the library empty and load their model, which may arrive after the opening
        // task ends.
        if (type == ProjectTypes.Marker)
        {
            var picture = Assert.Single(world.Library.images);
            Assert.Equal(("Forty", item.gltfLink), (picture.name, picture.gltfName));
            Assert.Contains("/marker/40.png", service.Paths);
        }
        else
        {
            Assert.Empty(world.Library.images);
            world.StepUntil(() => s.Loader.glTF != null, "the model");
        }
        Assert.False(item.loading!.ActiveSelf);
    }

    /// <summary>
    /// Opens a marker project while models hang in all three places, so clearing just the opened
    /// mode's place would fail. The plane container itself must survive.
    /// </summary>
    [Fact]
    public void Opening_clears_the_models_of_all_three_modes()
    {
        using var world = new QrWorld(service.BaseAddress);
        var s = world.Scene;
        var plane = new SceneObject("plane model", s.PlaneContainer);
        var marker = new SceneObject("marker model", s.Loader.SceneObject);
        var free = new SceneObject("3D model", s.ViewerModel);
        Open(world, Item(world, "41", ProjectTypes.Marker));
        world.Host.Step();
        Assert.True(plane.IsDestroyed && marker.IsDestroyed && free.IsDestroyed);
        Assert.False(s.PlaneContainer.IsDestroyed);
    }

    [Theory]
    [InlineData(false, false, true, false)] // not a favourite: the mark control
    [InlineData(false, true, true, true)] // a favourite: both, the remove control on top
    [InlineData(true, true, false, false)] // explore list items show neither
    public void After_opening_the_favourite_controls_follow_the_mark(bool content, bool favorite, bool fav, bool unfav)
    {
        using var world = new QrWorld(service.BaseAddress);
        // The open project is the entry of the item's own list: the explore list for a sample.
        var list = content ? world.Catalogue.contentList : world.Catalogue.projectList;
        // Two entries share the id with opposite marks, so taking the first would fail the checks
        // below. Index 1 is the later one because the list starts empty.
        list.Add(new Projects { projectId = "42", favorite = !favorite });
        list.Add(new Projects { projectId = "42", favorite = favorite }); // the later one wins
        var item = Item(world, "42", null);
        item.content = content;
        Open(world, item);
        Assert.Same(list[1], world.Catalogue.actualProject);
        Assert.Equal((fav, unfav), (item.favBtn!.ActiveSelf, item.unfavBtn!.ActiveSelf));
    }

    /// <summary>
    /// Matching goes by gltfLink, not projectId: the first two entries share the link and flip,
    /// false to true and true to false, while the third has the same id but another link and stays
    /// false. The toggle changes memory only, so no projects.txt appears.
    /// </summary>
    [Fact]
    public void The_favourite_toggle_inverts_every_entry_of_the_model_file_and_writes_nothing()
    {
        using var world = new QrWorld(service.BaseAddress);
        var item = Item(world, "43", ProjectTypes.ThreeD);
        world.Catalogue.projectList.Add(new Projects { projectId = "43", gltfLink = item.gltfLink, favorite = false });
        world.Catalogue.projectList.Add(new Projects { projectId = "x", gltfLink = item.gltfLink, favorite = true });
        world.Catalogue.projectList.Add(new Projects { projectId = "43", gltfLink = "other", favorite = false });
        item.MakeItFavorite();
        Assert.Equal([true, false, false], world.Catalogue.projectList.Select(e => e.favorite));
        Assert.False(File.Exists(world.DataFile("projects.txt")));
    }

    [Theory]
    [InlineData("h")]
    [InlineData("m")]
    [InlineData("3")]
    public void Closing_takes_the_project_down_and_brings_scanning_back(string code)
    {
        using var world = new QrWorld(service.BaseAddress);
        var s = world.Scene;
        world.Scan(service.BaseAddress + "/webar/" + code);
        // The scan can end before the model is loaded, so the plane and 3D codes wait for it; the
        // marker code is not waited on.
        if (code != "m") world.StepUntil(() => s.Loader.glTF != null, "the model");
        // Hung by hand, so each of the three codes has a marker model for the close to destroy.
        var marker = new SceneObject("marker model", s.Loader.SceneObject);
        s.Loader.prev = "13";
        world.Catalogue.projectList[0].favorite = true; // marked since the last save

        world.Catalogue.CloseProject();
        world.Host.Step();

        Assert.False(s.CloseBtn.ActiveSelf || s.FavBtn.ActiveSelf || s.UnfavBtn.ActiveSelf || s.NormalCam.ActiveSelf);
        Assert.True(s.QRCodeUI.ActiveSelf);
        Assert.True(s.Rig.Camera.Enabled && s.QRCamera.Enabled && s.Reader.GrabsQR && s.Reader.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, s.PlaneContainer.Transform.ChildCount);
        Assert.Equal(0, s.ViewerModel.Transform.ChildCount);
        Assert.True(marker.IsDestroyed);
        Assert.False(s.PlaneContainer.ActiveSelf);
        Assert.False(s.Placement.Enabled || s.Rig.PlaneManager.Enabled || s.Rig.TrackedImageManager.Enabled);
        Assert.Null(s.Loader.prev); // a marker project opened again shows its model again
        Assert.Contains("\"favorite\":true", File.ReadAllText(world.DataFile("projects.txt")));

        // Scanning works again: the next code opens the next project.
        world.Scan(service.BaseAddress + "/webar/v");
        Assert.Equal("12", world.Catalogue.actualProject?.projectId);
    }

    [Fact]
    public void Closing_in_front_of_the_same_poster_does_not_open_it_again_until_the_camera_looked_away()
    {
        using var world = new QrWorld(service.BaseAddress);
        string code = service.BaseAddress + "/webar/3";
        world.Scan(code);
        // Scan leaves a blank screen behind, and putting the code back before any frame runs keeps
        // that blank from the reader.
        world.ShowCode(code);
        world.Catalogue.CloseProject();
        // Two grabs of the same code, their decodes and five more frames leave time for a second
        // request, which must not come.
        world.StepToGrabFrame();
        world.StepToGrabFrame();
        world.StepUntilDecoded();
        world.Host.Step(5);
        Assert.Single(world.Reader.RequestsSent);
        Assert.True(world.Reader.SceneObject.ActiveSelf);

        world.ShowCode(null); // looked away
        // The blank screen must be grabbed and decoded, since the reader learns only from a grab
        // that the code has gone.
        world.StepToGrabFrame();
        world.StepUntilDecoded();
        world.Scan(code);
        Assert.Equal(2, world.Reader.RequestsSent.Count);
    }

    [Fact]
    public void Closing_twice_destroys_nothing_more_and_saves_the_same_catalogue()
    {
        using var world = new QrWorld(service.BaseAddress);
        world.Catalogue.projectList.Add(new Projects { projectId = "1", projectName = "One" });
        world.Catalogue.CloseProject();
        world.Host.Step();
        // This read also shows that closing with no project open writes the catalogue; a missing
        // file would throw.
        string first = File.ReadAllText(world.DataFile("projects.txt"));
        int objects = world.Host.Engine.RootObjects.Count;
        world.Catalogue.CloseProject();
        world.Host.Step();
        Assert.Equal(first, File.ReadAllText(world.DataFile("projects.txt")));
        Assert.Equal(objects, world.Host.Engine.RootObjects.Count);
    }
}
