/*
 * Checks raycasts from a screen point against planes found earlier. SceneWithPlanes scans the room
 * first, since a ray can only hit planes that have been detected, and then aims the camera at the
 * table. Tests project a known world point to the screen, cast through that pixel and expect to
 * get the point back.
 */
using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ar;

public class ArRaycastManagerTests
{
    /// <summary>Floor and table found by a scan of the room, the device looking down at the table.</summary>
    private static ArTestScene SceneWithPlanes()
    {
        var scene = new ArTestScene();
        scene.StartTracking();
        scene.Scan();
        scene.Look(new Vector3(0, 1.6f, 0.6f), new Vector3(0, 0, -0.6f));
        return scene;
    }

    /// <summary>
    /// Depth is dropped because a raycast starts from a pixel; call this after the last Look, as
    /// the result holds only for the current camera pose.
    /// </summary>
    private static Vector2 ScreenOf(ArTestScene scene, Vector3 world)
    {
        var s = scene.Rig.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void A_ray_through_the_table_hits_table_then_floor_nearest_first()
    {
        using var scene = SceneWithPlanes();
        var hits = new List<ArRaycastHit>();
        var onTable = new Vector3(0.1f, 0.75f, -0.4f);

        Assert.True(scene.Rig.RaycastManager.Raycast(ScreenOf(scene, onTable), hits));

        // The surface name is the part of the object's name between its parentheses: splitting
        // "a(table)b" gives "table" at index 1.
        Assert.Equal(["table", "floor"], hits.Select(h => h.Plane!.SceneObject.Name.Split('(', ')')[1]));
        Assert.Equal(onTable, hits[0].Pose.Position, new Vector3Comparer(0.01f));
        // The ray goes on through the table, so the second hit lies on the floor at height 0.
        Assert.Equal(0f, hits[1].Pose.Position.Y, 3);
        Assert.True(hits[0].Distance < hits[1].Distance);
        Assert.Equal(hits[0].Plane!.TrackableId, hits[0].TrackableId);
        Assert.Equal(Vector3.UnitY, hits[0].Pose.Up, new Vector3Comparer(1e-4f));
    }

    [Theory]
    [InlineData(TrackableType.PlaneInsideBoundary, false)]
    [InlineData(TrackableType.PlaneBounds, false)]
    [InlineData(TrackableType.PlaneInfinity, true)]
    public void Beyond_the_floor_polygon_only_the_infinite_plane_is_hit(TrackableType filter, bool hit)
    {
        using var scene = SceneWithPlanes();
        var hits = new List<ArRaycastHit>();
        // Beside the floor (x = 2.5 lies outside the 4 m floor), seen from high up.
        scene.Look(new Vector3(1.5f, 2.5f, 0f), new Vector3(2.5f, 0, 0f));
        var point = ScreenOf(scene, new Vector3(2.5f, 0, 0f));

        // The return value and the list must agree: the point is off the floor's polygon and its
        // bounds, so only the filter for the unbounded plane yields a floor hit.
        Assert.Equal(hit, scene.Rig.RaycastManager.Raycast(point, hits, filter));
        Assert.Equal(hit, hits.Any(h => h.Plane!.Surface!.Name == "floor"));
    }

    [Fact]
    public void The_screen_centre_hits_the_plane_the_device_looks_at()
    {
        using var scene = SceneWithPlanes();
        var hits = new List<ArRaycastHit>();
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        // The centre pixel depends on the screen size alone, so it stays valid after this look and
        // must meet the point looked at.
        scene.Look(new Vector3(1.2f, 1.4f, 1.5f), new Vector3(1.4f, 0, 0.8f));

        Assert.True(scene.Rig.RaycastManager.Raycast(centre, hits));
        Assert.Equal(new Vector3(1.4f, 0, 0.8f), hits[0].Pose.Position, new Vector3Comparer(0.01f));
        Assert.Equal(PlaneAlignment.HorizontalUp, hits[0].Plane!.Alignment);
    }
}
