using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ar;

public class ArPlaneManagerTests
{
    private static readonly Vector3 Eye = new(0, 1.4f, 1.2f);

    [Fact]
    public void Looking_at_the_floor_finds_a_horizontal_plane_within_a_second_that_grows_to_the_floor()
    {
        using var scene = new ArTestScene();
        scene.Look(Eye, new Vector3(0.8f, 0, 0.2f));
        scene.StartTracking();

        Assert.True(scene.Host.StepUntil(() => scene.PlaneOn("floor") != null, 60));
        var floor = scene.PlaneOn("floor")!;
        Assert.Equal(PlaneAlignment.HorizontalUp, floor.Alignment);
        Assert.True(floor.Alignment.IsHorizontal());
        Assert.Equal(Vector3.UnitY, floor.Normal, new Vector3Comparer(1e-4f));

        var areas = new List<float> { floor.Area };
        for (int i = 0; i < 4; i++)
        {
            scene.Host.StepSeconds(0.25f);
            areas.Add(floor.Area);
        }
        Assert.Equal(areas.OrderBy(a => a), areas);
        Assert.True(areas[^1] > areas[0] * 3, $"grew only from {areas[0]} to {areas[^1]}");
        Assert.True(areas[0] < 16f * 0.2f, "a new plane starts as a patch, not the whole floor");

        scene.Host.StepSeconds(1.5f);
        Assert.Equal(16f, floor.Area, 1);
        Assert.True(floor.ContainsPoint(new Vector3(-1.9f, 0, -1.9f)));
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

        var found = scene.Planes.Select(p => p.SceneObject.Name.Split('(', ')')[1]).Order();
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

        Assert.Equal(events.Select(e => e.Frame).Distinct().Count(), events.Count);
        var floor = scene.PlaneOn("floor")!;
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
        Assert.Equal(1 + 2 * corners, renderer.Mesh!.Vertices.Length);
        Assert.Contains(renderer.Mesh.Colors!, c => c.A == 0);

        obj.GetComponent<ArFeatheredPlaneVisualizer>()!.Enabled = false;
        Assert.Equal(1 + corners, renderer.Mesh!.Vertices.Length);
        Assert.DoesNotContain(renderer.Mesh.Colors!, c => c.A == 0);

        obj.GetComponent<ArPlaneMeshVisualizer>()!.Enabled = false;
        Assert.Null(renderer.Mesh);
        obj.GetComponent<ArPlaneMeshVisualizer>()!.Enabled = true;
        Assert.NotNull(renderer.Mesh);
    }
}

internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}
