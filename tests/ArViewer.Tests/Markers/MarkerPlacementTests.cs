/*
 * Hands LoadglTF hand-built tracking events and checks where its model stands, how often one is
 * loaded and which project becomes open. Report sets state and pose on the tracked images, calls
 * OnTrackedImagesChanged and runs one frame; the loader finds the model file through the library
 * entry of the same name. Loading takes further frames, so StepUntilModel waits for the result.
 * Between reports the loader remembers the shown marker in prev and whether the model is fixed in
 * placed, and most expectations follow from these two. xUnit builds a new instance, and so a new
 * world, for each test.
 */
using System.Numerics;
using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.Runtime;
using ArViewer.Tests.Ar;
using Xunit;

namespace ArViewer.Tests.Markers;

/// <summary>The loader's handling of tracked-image reports, fed report by report as the AR layer sends them once a frame.</summary>
public sealed class MarkerPlacementTests : IDisposable
{
    /// <summary>
    /// The three poses differ in both position and rotation, so a check against one of them tells
    /// which report moved the loader.
    /// </summary>
    private static readonly Pose A = new(new Vector3(0.1f, 0.75f, -0.5f), Quaternion.Identity);
    private static readonly Pose B = new(new Vector3(0.3f, 0.75f, -0.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
    private static readonly Pose C = new(new Vector3(-0.2f, 0.8f, -0.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.3f));

    private readonly MarkerWorld _world = new();
    private readonly ProjectsManager _projects;
    private readonly SceneObject _favbtn = new("favbtn");
    private readonly SceneObject _unfavbtn = new("unfavbtn");
    private readonly string _lampModel;
    private readonly string _plantModel;

    public MarkerPlacementTests()
    {
        // The catalogue manager only as the holder of the catalogue; it never starts here.
        var holder = new SceneObject("Projects Manager");
        // The object is made inactive before the component is added; in the other order the
        // manager would be added to an active object.
        holder.SetActive(false);
        _projects = holder.AddComponent<ProjectsManager>();
        ProjectsManager.instance = _projects;
        _world.Loader.favbtn = _favbtn;
        _world.Loader.unfavbtn = _unfavbtn;
        _lampModel = _world.WriteModel("103.gltf", "Lamp");
        _plantModel = _world.WriteModel("106.gltf", "Plant");
        // Entries are written straight into the list without a picture or a submission, since the
        // loader needs just the name and the model file.
        _world.Library.images.Add(new ImageData { name = "103", gltfName = _lampModel, width = 20 });
        _world.Library.images.Add(new ImageData { name = "106", gltfName = _plantModel, width = 15 });
        _world.Host.Step();
    }

    public void Dispose() => _world.Dispose();

    private Transform Loader => _world.Loader.Transform;

    private readonly Dictionary<string, ArTrackedImage> _images = new();

    /// <summary>
    /// Keeps one object per name, so successive reports change the same image, and a test can set
    /// its state before or after putting it into an event.
    /// </summary>
    private ArTrackedImage Image(string name)
    {
        if (_images.TryGetValue(name, out var image)) return image;
        image = new SceneObject("Tracked image " + name).AddComponent<ArTrackedImage>();
        image.ReferenceImage = new ArReferenceImage(name, Guid.NewGuid(), null, new Vector2(0.2f));
        return _images[name] = image;
    }

    /// <summary>One frame's report: each image updated with its state at its pose; then the frame runs.</summary>
    private void Report(params (string Name, TrackingState State, Pose Pose)[] updated) => Report([], updated);

    private void Report(string[] added, params (string Name, TrackingState State, Pose Pose)[] updated)
    {
        var list = new List<ArTrackedImage>();
        foreach (var (name, state, pose) in updated)
        {
            var image = Image(name);
            image.TrackingState = state;
            image.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
            list.Add(image);
        }
        // Added images go in with whatever state and pose they already have; the removed list
        // stays empty.
        _world.Loader.OnTrackedImagesChanged(new ArTrackedImagesChangedEventArgs(added.Select(Image).ToList(), list, []));
        _world.Host.Step();
    }

    private void StepUntilModel(string node)
    {
        // The model hangs under the loader's second child. The count is tested first, because
        // GetChild(1) needs that child to exist.
        Assert.True(_world.Host.StepUntilReal(() => Loader.ChildCount == 2 && Loader.GetChild(1).GetChild(0).Name == node, TimeSpan.FromSeconds(15)), $"{node} was not shown");
    }

    /// <summary>
    /// The loader logs "Begin" once for each model it starts to load, which makes the log a load
    /// counter.
    /// </summary>
    private int Loads => _world.Log.Count(l => l == "Begin");

    private static void AtPose(Pose expected, Transform t)
    {
        Assert.Equal(expected.Position, t.Position, new Vector3Comparer(1e-4f));
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product of 0.9999 allows about 1.6 degrees, while A and C, the closest pair, give
        // about 0.989.
        Assert.True(MathF.Abs(Quaternion.Dot(expected.Rotation, t.Rotation)) > 0.9999f, "rotation");
    }

    [Fact]
    public void A_marker_first_tracked_loads_its_model_once_at_that_pose_and_stays_there_while_tracked()
    {
        Report(("103", TrackingState.Tracking, A));
        Assert.True(_world.Loader.placed);
        Assert.Equal("103", _world.Loader.prev);
        Assert.Equal(A.Position, _world.Loader.place);
        AtPose(A, Loader);
        StepUntilModel("Lamp");

        // While placed is set, reports of the same marker at other poses must neither move the
        // model nor load it again.
        Report(("103", TrackingState.Tracking, B));
        Report(("103", TrackingState.Tracking, C));

        AtPose(A, Loader);
        Assert.Equal(1, Loads);
        Assert.Equal(["Tracking   103", "Tracking   103", "Tracking   103"], _world.Log.Where(l => l.EndsWith("   103")));
    }

    [Fact]
    public void Once_reported_limited_the_model_follows_every_tracking_report_and_holds_still_while_limited()
    {
        Report(("103", TrackingState.Tracking, A));
        StepUntilModel("Lamp");

        // The limited report clears placed but does not apply its own pose B, so the model remains
        // at A until the next tracking report.
        Report(("103", TrackingState.Limited, B));
        Assert.False(_world.Loader.placed);
        AtPose(A, Loader);
        Report(("103", TrackingState.Tracking, B));
        AtPose(B, Loader);
        Report(("103", TrackingState.Tracking, C));
        AtPose(C, Loader);
        Report(("103", TrackingState.Limited, A));
        AtPose(C, Loader);

        // Losing and regaining the marker moves the model without reloading it, because prev still
        // names 103.
        Assert.Equal(1, Loads);
    }

    [Fact]
    public void A_second_marker_replaces_the_first_model_and_a_closed_project_shows_its_marker_model_again()
    {
        Report(("103", TrackingState.Tracking, A));
        StepUntilModel("Lamp");
        var lamp = Loader.GetChild(1).SceneObject;

        Report(("106", TrackingState.Tracking, B));
        // The old model is gone as soon as this one report and its frame are over, before the new
        // model has finished loading.
        Assert.True(lamp.IsDestroyed);
        Assert.Equal("106", _world.Loader.prev);
        StepUntilModel("Plant");
        AtPose(B, Loader);

        // Closing the project removes the model and forgets the marker; the same marker then shows its model again.
        Component.Destroy(Loader.GetChild(1).SceneObject);
        // Without this, prev would still name 106 and the report below would count as the marker
        // already shown, with no new load.
        _world.Loader.ClearPrev();
        _world.Host.Step();
        Report(("106", TrackingState.Tracking, C));
        StepUntilModel("Plant");
        AtPose(C, Loader);
        // Lamp once and Plant twice, the second time after the project was closed.
        Assert.Equal(3, Loads);
    }

    [Fact]
    public void With_two_markers_in_view_the_shown_one_keeps_its_model_until_it_is_no_longer_tracked()
    {
        // Both markers are new in the same report; the one listed first takes the place.
        Report(("103", TrackingState.Tracking, A), ("106", TrackingState.Tracking, B));
        StepUntilModel("Lamp");
        for (int frame = 0; frame < 5; frame++) Report(("103", TrackingState.Tracking, A), ("106", TrackingState.Tracking, B));
        Assert.Equal(1, Loads);
        Assert.Equal("103", _world.Loader.prev);

        // A single report does both: the limited 103 releases the model, and 106, later in the
        // list, takes over.
        Report(("103", TrackingState.Limited, A), ("106", TrackingState.Tracking, B));
        Assert.Equal("106", _world.Loader.prev);
        StepUntilModel("Plant");
        Assert.Equal(2, Loads);
    }

    [Theory]
    [InlineData("favourite", true, true, true)]
    [InlineData("not favourite", true, true, false)] // favbtn is left as it was
    [InlineData("not in the catalogue", false, true, true)]
    public void The_matching_catalogue_entry_becomes_the_open_project_and_sets_the_favourite_buttons(string entry, bool opens, bool favShown, bool unfavShown)
    {
        var other = new Projects { projectId = "1", gltfLink = "elsewhere.gltf" };
        // The entry is matched by its model link and not by projectId: in the "not in the
        // catalogue" case the id is still 103, but the differing link prevents a match.
        var lamp = new Projects { projectId = "103", gltfLink = entry == "not in the catalogue" ? "remote/103.gltf" : _lampModel, favorite = entry == "favourite" };
        _projects.projectList = [other, lamp];
        _projects.actualProject = other;
        // Starts opposite to the expected result where a change is due: hidden for a favourite,
        // which must show it, and visible for a non-favourite, which must hide it. Without a match
        // it stays visible.
        _unfavbtn.SetActive(entry != "favourite");
        _favbtn.SetActive(true);

        Report(("103", TrackingState.Tracking, A));

        Assert.Same(opens ? lamp : other, _projects.actualProject);
        Assert.Equal(favShown, _favbtn.ActiveSelf);
        Assert.Equal(unfavShown, _unfavbtn.ActiveSelf);
        StepUntilModel("Lamp");
    }

    [Fact]
    public void Unknown_and_only_added_images_are_logged_and_a_limited_report_of_any_image_releases_the_model()
    {
        Report(("103", TrackingState.Tracking, A));
        StepUntilModel("Lamp");

        // The poster is tracked at B but has no library entry, so it is logged and the lamp keeps
        // its pose A.
        Report(["poster"], ("poster", TrackingState.Tracking, B));
        Report(["105"]);
        AtPose(A, Loader);
        Assert.Contains("Tracking   poster", _world.Log);
        Assert.Contains("105", _world.Log);

        // The release does not check whose marker is limited: the poster clears placed although
        // the model belongs to 103, which can then move to C.
        Report(("poster", TrackingState.Limited, B));
        Assert.False(_world.Loader.placed);
        Report(("103", TrackingState.Tracking, C));
        AtPose(C, Loader);
        Assert.Equal(1, Loads);
    }

    [Fact]
    public void Without_a_marker_library_the_first_tracking_image_ends_the_report_with_an_error()
    {
        _world.Library.SceneObject.SetActive(false);
        DynamicLibrary.instance = null;
        // Built by hand instead of through Report, so that the exception comes straight out of the
        // loader's own call. The state set on the next line still counts, since the event holds
        // the same image object.
        var report = new ArTrackedImagesChangedEventArgs([], [Image("poster")], []);
        Image("poster").TrackingState = TrackingState.Tracking;

        Assert.Throws<InvalidOperationException>(() => _world.Loader.OnTrackedImagesChanged(report));
        // The failure comes before the marker is recorded, so the loader does not take the poster
        // for shown.
        Assert.Null(_world.Loader.prev);
    }
}
