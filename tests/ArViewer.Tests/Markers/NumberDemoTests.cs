/*
 * Loads the number demo scene into a headless host and checks what its marker and distance
 * managers do as prints and camera move. The constructor registers and loads the scene, looks up
 * the managers, and steps until the session tracks. LookAtPrints then sets the distance between
 * the prints and steps a few frames, after which the spawned objects can be read. xUnit builds a
 * new instance for each case, so the scene and the moved prints are not carried from one case to
 * the next.
 */
using System.Numerics;
using ArViewer.App;
using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Markers;

/// <summary>The number demo scene as it is built, headless: the device looks down at the two prints on the table.</summary>
public sealed class NumberDemoTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ImageTrackingObjectManager _markers;
    private readonly DistanceManager _distance;
    private readonly ArTrackedImageManager _images;
    private readonly Camera _camera;
    private readonly RoomPicture _one, _two;

    public NumberDemoTests()
    {
        // The room's other prints come from a service that is not there; they stay blank.
        ServiceAddress.Base = "http://127.0.0.1:9";
        // Registration has to come first, because the load below finds the scene by name.
        AppScenes.Register(_host.Engine.Scenes);
        _host.Engine.Scenes.LoadSceneNow(NumberDemoScene.Name);
        _markers = Component.FindObjectOfType<ImageTrackingObjectManager>()!;
        _distance = Component.FindObjectOfType<DistanceManager>()!;
        _images = _markers.ImageManager!;
        _camera = Camera.Main!;
        var room = Component.FindObjectOfType<ArRoomView>()!.Room;
        _one = room.FindPicture("number one")!;
        _two = room.FindPicture("number two")!;
        // The managers can only report prints once the session tracks, so a session that is not
        // there after 60 frames stops the test here with a clear reason.
        if (!_host.StepUntil(() => ArSession.State == ArSessionState.Tracking, 60)) throw new InvalidOperationException("no tracking");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Puts the second print <paramref name="apart"/> metres right of the first and looks down at both.</summary>
    private void LookAtPrints(float apart)
    {
        // The offset is along x only, so the distance between the print centres equals apart, and
        // the halfway point lies apart / 2 from each.
        _two.Pose = new Pose(_one.Pose.Position + new Vector3(apart, 0, 0), Quaternion.Identity);
        var middle = (_one.Pose.Position + _two.Pose.Position) / 2;
        _camera.Transform.Position = middle + new Vector3(0, 0.65f, 0.4f);
        ArRig.LookAt(_camera.Transform, middle);
        // The new poses reach the tracker, the markers and then the sum only through frames, so
        // nothing may be asserted before these steps.
        _host.Step(4);
    }

    /// <summary>
    /// Read through the manager on each use; it may only be asked for after the sum has been
    /// spawned.
    /// </summary>
    private SceneObject Sum => _distance.m_SpawnedSum!;

    private static SceneObject NumberOf(SceneObject marker) => marker.GetComponent<NumberManager>()!.numberObject!;

    /// <summary>
    /// The limit is inclusive: 0.3 still shows the sum and 0.31 hides it.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.31f, false)]
    [InlineData(0.35f, false)]
    public void The_sum_shows_halfway_between_the_markers_only_while_they_lie_within_30_cm(float apart, bool shows)
    {
        // Without pose noise, so that the edge of 30 cm is exact.
        _images.PoseNoiseAtOneMetre = 0;
        LookAtPrints(apart);

        Assert.Equal(2, _markers.NumberOfTrackedImages());
        Assert.Equal(shows, Sum.ActiveSelf);
        Assert.Equal(shows, _distance.m_SumActive);
        // The distance is kept up to date even when the sum is hidden, so it is checked in all
        // four cases, the position only when the sum shows.
        Assert.Equal(apart, _distance.m_Distance, 0.001f);
        if (shows) Assert.Equal((_one.Pose.Position + _two.Pose.Position) / 2, Sum.Transform.Position, new Ar.Vector3Comparer(0.001f));
    }

    [Fact]
    public void Each_marker_gets_its_own_number_standing_on_its_print_and_facing_the_camera()
    {
        LookAtPrints(0.22f);
        var one = _markers.spawnedOne!;
        var two = _markers.spawnedTwo!;
        Assert.Equal(_one.Pose.Position, one.Transform.Position, new Ar.Vector3Comparer(0.01f));
        Assert.Equal(_two.Pose.Position, two.Transform.Position, new Ar.Vector3Comparer(0.01f));

        // The camera walks round to the side: the numbers and the sum turn with it.
        _camera.Transform.Position = (_one.Pose.Position + _two.Pose.Position) / 2 + new Vector3(-0.45f, 0.55f, 0.2f);
        ArRig.LookAt(_camera.Transform, (_one.Pose.Position + _two.Pose.Position) / 2);
        _host.Step(4);
        // For the sum it is the first child that turns to the camera, so that child is tested and
        // not the sum object itself.
        foreach (var number in new[] { NumberOf(one), NumberOf(two), Sum.Transform.GetChild(0).SceneObject })
        {
            Assert.True(number.ActiveInHierarchy, number.Name);
            var front = Vector3.Transform(Vector3.UnitZ, number.Transform.Rotation);
            var toCamera = Vector3.Normalize(_camera.Transform.Position - number.Transform.Position);
            // Both vectors have length 1, so the dot product is the cosine of the angle between
            // them; 0.999 allows about 2.5 degrees.
            Assert.True(Vector3.Dot(front, toCamera) > 0.999f, $"{number.Name} does not face the camera");
        }
    }

    [Fact]
    public void A_limited_marker_hides_its_number_and_the_sum_and_both_come_back_when_it_tracks_again()
    {
        LookAtPrints(0.22f);
        Assert.True(Sum.ActiveSelf);

        // A card over half of the second print.
        var card = new RoomSurface("card", RoomSurfaceKind.Other, new Pose(_two.Pose.Position + new Vector3(0.03f, 0.03f, 0), Quaternion.Identity),
            [new(-0.04f, -0.08f), new(0.08f, -0.08f), new(0.08f, 0.08f), new(-0.04f, 0.08f)]);
        var room = Component.FindObjectOfType<ArRoomView>()!.Room;
        room.Surfaces.Add(card);
        _host.Step(3);
        // The covered print stays among the trackables with a limit, unlike after a session reset,
        // so its objects are hidden and not destroyed.
        Assert.Equal(TrackingLimit.PartlyHidden, _images.Trackables.Single(i => i.ReferenceImage.Name == "two").Limit);
        Assert.False(NumberOf(_markers.spawnedTwo!).ActiveSelf);
        Assert.True(NumberOf(_markers.spawnedOne!).ActiveSelf);
        Assert.False(Sum.ActiveSelf);

        room.Surfaces.Remove(card);
        _host.Step(3);
        Assert.True(NumberOf(_markers.spawnedTwo!).ActiveSelf);
        Assert.True(Sum.ActiveSelf);
    }

    [Fact]
    public void A_session_reset_removes_the_tracked_markers_and_destroys_their_objects()
    {
        LookAtPrints(0.22f);
        var one = _markers.spawnedOne!;
        var two = _markers.spawnedTwo!;

        Component.FindObjectOfType<ArSession>()!.Reset();
        // The removal reaches the managers through frames, so the references were taken before the
        // reset and are examined after these steps.
        _host.Step(2);

        Assert.True(one.IsDestroyed);
        Assert.True(two.IsDestroyed);
        Assert.False(Sum.ActiveSelf);
    }

    [Fact]
    public void Enabling_a_number_manager_twice_adds_the_camera_twice()
    {
        LookAtPrints(0.22f);
        var numbers = _markers.spawnedOne!.GetComponent<NumberManager>()!;
        numbers.Enabled = false;
        numbers.Enabled = true;

        // The manager was enabled once when it was spawned and once more here. Each time adds a
        // source and disabling takes none away, which gives 2.
        Assert.Equal(2, numbers.m_Constraint!.SourceCount);
        Assert.All(numbers.m_Constraint.sources, s => Assert.Same(_camera.Transform, s.sourceTransform));
    }
}
