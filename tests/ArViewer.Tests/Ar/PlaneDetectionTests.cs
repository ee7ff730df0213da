/*
 * Checks how planes grow out of the feature points in view, using simulated time so that durations
 * come from stepped frames. Each test starts tracking, aims the device and steps the host, then
 * reads the plane manager's trackables, its Looks counter or its PlanesChanged events. Comparisons
 * between surfaces, light levels or seeds use a fresh scene for each run, so planes found in one
 * cannot help another. Rooms with other light are made by editing the small room's JSON before it
 * is parsed.
 */
using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ar;

/// <summary>Planes found from the feature points the camera sees: cadence, texture, light, seed and merging.</summary>
public class PlaneDetectionTests
{
    /// <summary>
    /// Inserts a "light" entry before "deviceStart". The invariant culture keeps the decimal point,
    /// since a comma as in 0,25 would break the JSON.
    /// </summary>
    private static string DimRoom(float light) => ArTestScene.SmallRoom.Replace("\"deviceStart\"", $"\"light\": {light.ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"deviceStart\"");

    /// <summary>Frames until a plane is found on <paramref name="surface"/>, looking from <paramref name="eye"/> at <paramref name="at"/>; null within 6 s.</summary>
    private static int? FramesToFind(ArTestScene scene, string surface, Vector3 eye, Vector3 at)
    {
        scene.StartTracking();
        scene.Look(eye, at);
        for (int frame = 0; frame < 360; frame++)
        {
            // Tested before stepping, so 0 means the plane was there already. The 360 frames make
            // 6 s at 60 frames a second.
            if (scene.PlaneOn(surface) != null) return frame;
            scene.Host.Step();
        }
        return null;
    }

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 30)]
    [InlineData(1f / 20)]
    public void Planes_are_looked_for_and_reported_a_few_times_a_second_whatever_the_frame_rate(float frameTime)
    {
        using var scene = new ArTestScene();
        scene.Host.FrameTime = frameTime;
        var reports = new List<float>();
        var looks = new List<float>();
        scene.Rig.PlaneManager.PlanesChanged += _ => reports.Add(Time.Now);
        scene.StartTracking();
        // Taken after tracking has started, so earlier looks are not recorded as part of the pan.
        int seen = scene.Rig.PlaneManager.Looks;
        // A slow pan over the floor keeps finding more of it.
        for (int i = 0; i < (int)(4f / frameTime); i++)
        {
            // x runs from -1.5 towards 1.5 in 4 s at each frame rate; at 1/20 s that is 80 steps
            // of 3.75 cm.
            float x = -1.5f + 3f * i * frameTime / 4f;
            scene.Look(new Vector3(x, 1.4f, 1.2f), new Vector3(x, 0, -0.2f));
            scene.Host.Step();
            if (scene.Rig.PlaneManager.Looks != seen) { seen = scene.Rig.PlaneManager.Looks; looks.Add(Time.Now); }
        }

        Assert.True(reports.Count >= 8, $"only {reports.Count} reports in 4 s");
        var lookGaps = looks.Zip(looks.Skip(1), (a, b) => b - a).ToList();
        // Looks can only fall on frames, so the range leaves room for rounding up: at 1/20 s the
        // gaps that fit are 0.15 and 0.2 s, at 1/30 s they are 0.133, 0.167 and 0.2 s.
        Assert.All(lookGaps, g => Assert.InRange(g, 0.13f - 1e-4f, 0.2f + 1e-4f));
        var reportGaps = reports.Zip(reports.Skip(1), (a, b) => b - a).ToList();
        // Reports have only a lower bound on their gaps; the count of at least 8 above guards
        // against too few.
        Assert.All(reportGaps, g => Assert.True(g >= 0.13f - 1e-4f, $"two reports {g} s apart"));
    }

    [Fact]
    public void Textured_wood_has_many_more_points_than_a_plain_wall_and_is_found_sooner()
    {
        // Both modes are needed, as the scene's default of Horizontal does not ask for walls.
        using var floorScene = new ArTestScene(mode: PlaneDetectionMode.Both);
        var room = floorScene.Rig.Room.Room;
        var points = floorScene.Rig.Room.Features.Points;
        float PerSquareMetre(string name)
        {
            var s = room.FindSurface(name)!;
            // Dividing by area makes the surfaces comparable: the floor has 16 m², the wall 10 m².
            return points.Count(p => p.Surface == s) / Polygon2D.Area(s.Polygon);
        }
        Assert.True(PerSquareMetre("floor") > 4 * PerSquareMetre("wall"), $"wood {PerSquareMetre("floor")}/m², wall {PerSquareMetre("wall")}/m²");

        // The same distance, square on: 1.3 m above the floor, 1.3 m before the wall.
        var onFloor = FramesToFind(floorScene, "floor", new Vector3(1.2f, 1.3f, 0.8f), new Vector3(1.2f, 0, 0.79f));
        using var wallScene = new ArTestScene(mode: PlaneDetectionMode.Both);
        var onWall = FramesToFind(wallScene, "wall", new Vector3(1.2f, 1.4f, -0.7f), new Vector3(1.2f, 1.4f, -2f));
        // Null has to be ruled out first, because comparing a null int with > is simply false and
        // would hide which surface was never found.
        Assert.True(onFloor != null && onWall != null, $"within 6 s: floor after {onFloor?.ToString() ?? "never"}, wall after {onWall?.ToString() ?? "never"}");
        Assert.True(onWall > onFloor, $"floor after {onFloor} frames, wall after {onWall}");
    }

    [Fact]
    public void Dim_light_slows_detection_and_the_torch_helps()
    {
        float FloorFoundIn(float light, bool torch, float seconds)
        {
            using var scene = new ArTestScene(DimRoom(light));
            scene.Rig.CameraManager.TorchOn = torch;
            scene.StartTracking();
            scene.Look(new Vector3(0.8f, 1.4f, 1.2f), new Vector3(0.8f, 0, 0.2f));
            scene.Host.StepSeconds(seconds);
            // Summed, since the floor may still be covered by several planes that have not merged.
            return scene.Planes.Where(p => p.Surface!.Name == "floor").Sum(p => p.Area);
        }
        float bright = FloorFoundIn(1f, false, 1f);
        float dimWithTorch = FloorFoundIn(0.25f, true, 1f);
        float dim = FloorFoundIn(0.25f, false, 1f);

        // The torch must give over half as much again as the dim room without it, yet stay below
        // full light.
        Assert.True(bright > dimWithTorch && dimWithTorch > dim * 1.5f, $"found in a second: bright {bright} m², dim with the torch {dimWithTorch} m², dim {dim} m²");
        Assert.True(FloorFoundIn(0.25f, false, 4f) > 0.5f, "a dim room is found in the end");
    }

    private static List<(string Surface, Vector3 Centre, Vector2[] Outline)> Run(int seed)
    {
        using var scene = new ArTestScene(mode: PlaneDetectionMode.Both);
        // Set before tracking starts, so the whole run uses this seed. The scan then spends 0.5 s
        // on each of 13 views, 6.5 s in all.
        scene.Rig.Room.Seed = seed;
        scene.StartTracking();
        scene.Scan(0.5f);
        // Names, centres and copied outlines are taken out here because the scene is disposed on
        // return.
        return scene.Planes.Select(p => (p.Surface!.Name, p.Center, p.Boundary.ToArray())).ToList();
    }

    [Fact]
    public void The_same_seed_finds_the_same_planes_and_another_seed_other_ones()
    {
        var first = Run(7);
        var again = Run(7);
        var other = Run(8);

        Assert.Equal(first.Count, again.Count);
        // Compared by index and without tolerance: the order of the planes has to repeat as well
        // as their exact shapes.
        for (int i = 0; i < first.Count; i++)
        {
            Assert.Equal(first[i].Surface, again[i].Surface);
            Assert.Equal(first[i].Centre, again[i].Centre);
            Assert.Equal(first[i].Outline, again[i].Outline);
        }
        Assert.NotEqual(first.SelectMany(p => p.Outline), other.SelectMany(p => p.Outline));
    }

    [Fact]
    public void Two_planes_on_the_floor_merge_into_the_older_one_when_they_meet()
    {
        // The default mode looks for horizontal planes, and both views at x 0.8 aim at bare floor
        // beside the table, which ends at x 0.5.
        using var scene = new ArTestScene();
        var removed = new List<ArPlane>();
        scene.Rig.PlaneManager.PlanesChanged += e => removed.AddRange(e.Removed);
        scene.StartTracking();
        scene.Look(new Vector3(0.8f, 1.2f, -1.2f), new Vector3(0.8f, 0, -1.21f));
        scene.Host.StepSeconds(2.5f);
        scene.Look(new Vector3(0.8f, 1.2f, 1.2f), new Vector3(0.8f, 0, 1.19f));
        scene.Host.StepSeconds(2.5f);
        Assert.True(scene.Planes.Count >= 2, "two spots far apart make two planes");
        // A copy, because the live collection changes when the planes merge.
        var apart = scene.Planes.ToList();
        var oldest = apart.MinBy(p => p.DetectedAt)!;
        // Drops merges from the two separate views, so only removals during the joining view are
        // checked.
        removed.Clear();

        // Looking at the floor between them joins them up.
        scene.Look(new Vector3(0.8f, 1.4f, 0f), new Vector3(0.8f, 0, -0.01f));
        scene.Host.StepSeconds(3f);

        var merged = Assert.Single(scene.Planes);
        Assert.Same(oldest, merged);
        Assert.True(merged.ContainsPoint(new Vector3(0.8f, 0, -1.2f)) && merged.ContainsPoint(new Vector3(0.8f, 0, 1.2f)));
        // The first set is the allowed superset: each of the earlier planes but the oldest must
        // have been removed. Short-lived planes found during the last view may be among the
        // removed too.
        Assert.Subset(removed.ToHashSet(), apart.Where(p => p != oldest).ToHashSet());
        Assert.All(removed, p =>
        {
            // A plane may have been merged into one that was itself merged later, as in A into B
            // into the oldest. The loop follows that chain to the first plane not destroyed, or to
            // null, which fails the assertion.
            var into = p.SubsumedBy;
            while (into is { IsDestroyed: true }) into = into.SubsumedBy;
            Assert.Same(merged, into);
        });
    }
}
