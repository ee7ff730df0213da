/*
 * Checks how planes are found, grown, reported and drawn as the simulated camera looks around the
 * room. Tests aim the camera with Look, let detection run by stepping the host for some time, and
 * then compare the planes with the named room surfaces they came from. Detection depends on both
 * the view and the time spent on it, so the order of looking, starting tracking and stepping is
 * part of each case. The vector comparer at the end also serves other tests of this namespace.
 */
using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ar;

public class ArPlaneManagerTests
{
    private static readonly Vector3 Eye = new(0, 1.4f, 1.2f);

    /// <summary>Every corner of the plane's outline lies on the screen of the camera as it is now.</summary>
    private static void AssertWithinView(ArTestScene scene, ArPlane plane)
    {
        foreach (var corner in plane.Boundary)
        {
            // Boundary corners are two-dimensional in the plane's own space: their Y is the local
            // Z, and the local height is 0.
            var world = plane.Transform.TransformPoint(new Vector3(corner.X, 0, corner.Y));
            var s = scene.Rig.Camera.WorldToScreenPoint(world);
            // A positive Z keeps out points behind the camera, which could otherwise project onto
            // the screen. The two pixels of slack allow for rounding at the edges.
            Assert.True(s.Z > 0 && s.X > -2 && s.X < Screen.Width + 2 && s.Y > -2 && s.Y < Screen.Height + 2,
                $"the plane reaches {world}, off the screen at {s}");
        }
    }

    [Fact]
    public void Looking_at_one_corner_of_the_floor_finds_a_plane_there_only_which_grows_as_more_is_seen_and_keeps_its_shape_out_of_view()
    {
        using var scene = new ArTestScene();
        scene.StartTracking();
        scene.Look(new Vector3(1.2f, 1.4f, 1.2f), new Vector3(1.6f, 0, 1.6f));
        scene.Host.StepSeconds(1f);

        var floor = Assert.Single(scene.Planes);
        Assert.Equal("floor", floor.Surface!.Name);
        Assert.Equal(PlaneAlignment.HorizontalUp, floor.Alignment);
        Assert.Equal(Vector3.UnitY, floor.Normal, new Vector3Comparer(1e-4f));
        AssertWithinView(scene, floor);
        Assert.True(floor.Area < 2f, $"one look found {floor.Area} m² of a 16 m² floor");
        // The middle of the room and a spot towards the opposite corner were not in view, so the
        // plane must not reach them although they belong to the same floor.
        Assert.False(floor.ContainsPoint(new Vector3(0, 0, 0)));
        Assert.False(floor.ContainsPoint(new Vector3(-1.5f, 0, -1.5f)));

        // Turning towards the middle of the room shows more floor: the same plane grows over it.
        float first = floor.Area;
        scene.Look(new Vector3(1.2f, 1.4f, 1.2f), new Vector3(0.6f, 0, 0.6f));
        scene.Host.StepSeconds(1f);
        // Single and Same together demand that the known plane grew, and that it was neither
        // replaced nor joined by a second one.
        Assert.Same(floor, Assert.Single(scene.Planes));
        Assert.True(floor.Area > first * 1.3f, $"grew only from {first} to {floor.Area} m²");
        Assert.True(floor.ContainsPoint(new Vector3(0.6f, 0, 0.6f)));

        // Looking up, away from the floor, the plane keeps its outline.
        var outline = floor.Boundary.ToArray();
        var centre = floor.Center;
        // Outline and centre were stored before this look, the outline as a copy, so a change made
        // to the plane while it is out of view would show in the comparison.
        scene.Look(new Vector3(1.2f, 1.4f, 1.2f), new Vector3(1.2f, 3f, 0.6f));
        scene.Host.StepSeconds(1f);
        Assert.Equal(outline, floor.Boundary);
        Assert.Equal(centre, floor.Center);
    }

    [Theory]
    [InlineData(PlaneDetectionMode.Horizontal, new[] { "floor", "table" })]
    [InlineData(PlaneDetectionMode.Vertical, new[] { "wall" })]
    [InlineData(PlaneDetectionMode.Both, new[] { "floor", "table", "wall" })]
    [InlineData(PlaneDetectionMode.None, new string[0])]
    public void Only_surfaces_of_the_requested_alignment_become_planes(PlaneDetectionMode mode, string[] expected)
    {
        using var scene = new ArTestScene(mode: mode);
        // From the door: wall, table and floor are all in view.
        scene.Look(new Vector3(0.3f, 1.5f, 1.8f), new Vector3(0, 0.7f, -1f));
        scene.StartTracking();
        scene.Host.StepSeconds(1.5f);

        // A surface may still show as several planes that have not met yet.
        var found = scene.Planes.Select(p => p.Surface!.Name).Distinct().Order();
        // Both sides are sorted and the found names are made distinct, so neither the order of
        // detection nor two patches of one floor matter.
        Assert.Equal(expected.Order(), found);
        Assert.All(scene.Planes, p => Assert.True(mode.Detects(p.Alignment)));
        Assert.Equal(mode, scene.Rig.PlaneManager.CurrentDetectionMode);
    }

    [Fact]
    public void A_glance_too_short_finds_nothing_and_a_surface_behind_the_device_is_not_seen()
    {
        using var scene = new ArTestScene(mode: PlaneDetectionMode.Vertical);
        scene.StartTracking();
        scene.Look(Eye, new Vector3(0, 1.2f, -2f));
        // The wall is in view for only 0.2 seconds before the camera turns round. The 1.5 seconds
        // that follow match the time in which the test above finds the wall, so an empty result
        // comes from the view and not from too short a wait.
        scene.Host.StepSeconds(0.2f);
        scene.Look(Eye, new Vector3(0, 1.2f, 5f));
        scene.Host.StepSeconds(1.5f);
        Assert.Empty(scene.Planes);
    }

    [Fact]
    public void Planes_stay_and_stop_growing_when_detection_stops()
    {
        using var scene = new ArTestScene();
        scene.Look(Eye, new Vector3(0, 0, 0));
        scene.StartTracking();
        scene.Host.StepUntil(() => scene.PlaneOn("floor") != null, 60);
        var floor = scene.PlaneOn("floor")!;
        float area = floor.Area;

        // Detection stops while the floor is still in view, so an unchanged area shows that
        // disabling the manager halted the growth, and not that the camera looked away.
        scene.Rig.PlaneManager.Enabled = false;
        scene.Host.StepSeconds(1f);

        Assert.Same(floor, scene.PlaneOn("floor"));
        Assert.Equal(area, floor.Area);
        Assert.Equal(PlaneDetectionMode.None, scene.Rig.PlaneManager.CurrentDetectionMode);
    }

    [Fact]
    public void Added_and_updated_planes_are_reported_once_a_frame()
    {
        using var scene = new ArTestScene();
        scene.Look(Eye, new Vector3(0, 0, 0));
        var events = new List<(int Frame, ArTrackablesChangedEventArgs<ArPlane> Args)>();
        scene.Rig.PlaneManager.PlanesChanged += e => events.Add((Time.FrameCount, e));
        scene.StartTracking();
        scene.Host.StepSeconds(1f);

        // As many distinct frame numbers as events means that no frame raised two.
        Assert.Equal(events.Select(e => e.Frame).Distinct().Count(), events.Count);
        var floor = scene.PlaneOn("floor")!;
        // Single also fails if the floor was reported as added twice or not at all; later events
        // may carry it only as updated.
        int addedAt = events.Single(e => e.Args.Added.Contains(floor)).Frame;
        Assert.All(events.Where(e => e.Frame > addedAt), e => Assert.DoesNotContain(floor, e.Args.Added));
        Assert.Contains(events, e => e.Frame > addedAt && e.Args.Updated.Contains(floor));
    }

    [Fact]
    public void A_plane_draws_a_feathered_patch_that_its_visualizer_flags_switch()
    {
        using var scene = new ArTestScene();
        scene.Look(Eye, new Vector3(0, 0, 0));
        scene.StartTracking();
        scene.Host.StepUntil(() => scene.PlaneOn("floor") != null, 60);
        var obj = scene.PlaneOn("floor")!.SceneObject;
        var renderer = obj.GetComponent<MeshRenderer>()!;
        int corners = scene.PlaneOn("floor")!.Boundary.Count;

        Assert.Equal(Layers.Default, obj.Layer);
        Assert.Equal(AlphaMode.Blend, renderer.Material!.AlphaMode);
        // With the feathered edge the mesh has one vertex plus two for each corner, and without it
        // one plus one: a four-cornered plane has 9, then 5. The vertices with zero alpha go away
        // along with the feathering.
        Assert.Equal(1 + 2 * corners, renderer.Mesh!.Vertices.Length);
        Assert.Contains(renderer.Mesh.Colors!, c => c.A == 0);

        obj.GetComponent<ArFeatheredPlaneVisualizer>()!.Enabled = false;
        Assert.Equal(1 + corners, renderer.Mesh!.Vertices.Length);
        Assert.DoesNotContain(renderer.Mesh.Colors!, c => c.A == 0);

        // No step is taken after the flags are switched, so the mesh has to be removed and rebuilt
        // at once.
        obj.GetComponent<ArPlaneMeshVisualizer>()!.Enabled = false;
        Assert.Null(renderer.Mesh);
        obj.GetComponent<ArPlaneMeshVisualizer>()!.Enabled = true;
        Assert.NotNull(renderer.Mesh);
    }
}

/// <summary>
/// Compares positions and directions by distance, so computed vectors need not match to the last
/// bit.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// The tolerance bounds the straight-line distance and not each axis: with 0.01, offsets of
    /// 0.006 on two axes are about 0.0085 apart and count as equal.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must have equal hashes, and nearby values would hash
    /// differently, so one constant is used.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
