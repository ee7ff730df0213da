using System.Globalization;
using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ar;

/// <summary>
/// Image tracking as a phone's: a picture on the wall, the device at a distance and an angle from
/// it, and sometimes a card a little in front of the print that covers part of it.
/// </summary>
public class TrackingQualityTests
{
    private static readonly Vector3 PictureCentre = new(0, 1.5f, -1.98f);

    private static ArTestScene Scene(float widthCm, float coveredShare = 0)
    {
        float w = widthCm / 100f;
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        string cover = "";
        if (coveredShare > 0)
        {
            // A card 2 cm in front of the print, over its left part.
            float left = -w / 2 - 0.05f, right = -w / 2 + coveredShare * w, h = w / 2 + 0.05f;
            cover = ", { \"name\": \"card\", \"kind\": \"other\", \"position\": [0, 1.5, -1.96], \"rotation\": [90, 0, 0], " +
                $"\"polygon\": [[{F(left)}, {F(-h)}], [{F(right)}, {F(-h)}], [{F(right)}, {F(h)}], [{F(left)}, {F(h)}]] }}";
        }
        string room = $$"""
        {
          "surfaces": [
            { "name": "floor", "kind": "floor", "polygon": [[-3, -2], [3, -2], [3, 5], [-3, 5]] },
            { "name": "wall", "kind": "wall", "position": [0, 1.5, -2], "rotation": [90, 0, 0],
              "polygon": [[-3, -1.5], [3, -1.5], [3, 1.5], [-3, 1.5]] }{{cover}}
          ],
          "pictures": [
            { "name": "print", "kind": "picture", "width": {{F(w)}}, "position": [0, 1.5, -1.98], "rotation": [90, 0, 0] }
          ]
        }
        """;
        var scene = new ArTestScene(room, pictures: _ => TestPictures.Blocks(21));
        scene.StartTracking();
        // Turned away while the picture joins the library, so each test decides when it is first seen.
        scene.Look(new Vector3(0, 1.5f, 0), new Vector3(0, 1.5f, 5));
        scene.AddToLibrary(TestPictures.Blocks(21), "marker", w);
        return scene;
    }

    /// <summary>Stands <paramref name="distance"/> from the picture, <paramref name="angle"/> degrees round from face on, looking at it.</summary>
    private static void StandAt(ArTestScene scene, float distance, float angle)
    {
        float a = angle * MathF.PI / 180f;
        scene.Look(PictureCentre + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * distance, PictureCentre);
    }

    /// <summary>As <see cref="StandAt(ArTestScene, float, float)"/>, but risen above the picture by the angle instead of going round it.</summary>
    private static void StandAbove(ArTestScene scene, float distance, float angle)
    {
        float a = angle * MathF.PI / 180f;
        scene.Look(PictureCentre + new Vector3(0, MathF.Sin(a), MathF.Cos(a)) * distance, PictureCentre);
    }

    private static ArTrackedImage? Image(ArTestScene scene) => scene.Images.Trackables.FirstOrDefault();

    [Theory]
    // width cm, distance m, angle °, covered share → state when first seen so
    [InlineData(20, 1.0f, 0, 0, TrackingState.Tracking)]
    [InlineData(20, 1.5f, 0, 0, TrackingState.Tracking)]
    [InlineData(20, 3.0f, 0, 0, TrackingState.None)] // too small on screen to recognise
    [InlineData(40, 3.0f, 0, 0, TrackingState.Tracking)] // printed twice as large, recognised twice as far
    [InlineData(10, 1.0f, 0, 0, TrackingState.None)]
    [InlineData(20, 1.0f, 45, 0, TrackingState.Tracking)]
    [InlineData(20, 1.0f, 70, 0, TrackingState.None)] // too steep to recognise
    [InlineData(20, 1.0f, 0, 0.1f, TrackingState.Tracking)] // a corner under a card does not matter
    [InlineData(20, 1.0f, 0, 0.34f, TrackingState.None)] // a third covered
    public void A_picture_is_recognised_only_when_large_enough_on_screen_face_on_enough_and_nearly_all_seen(
        int widthCm, float distance, float angle, float covered, TrackingState expected)
    {
        using var scene = Scene(widthCm, covered);
        StandAt(scene, distance, angle);
        scene.Host.Step(3);

        Assert.Equal(expected, Image(scene)?.TrackingState ?? TrackingState.None);
        var seen = Assert.Single(scene.Images.Diagnostics);
        Assert.Equal(distance, seen.Distance, 0.01f);
        Assert.Equal(angle, seen.AngleDegrees, 0.5f);
        Assert.Equal(1 - covered, seen.VisibleFraction, 0.15f);
    }

    [Theory]
    // Recognised from 1.8 m face on; at 60° its width on screen is halved, whichever way it is tilted.
    // tilted upwards, distance m, angle ° → state when first seen so
    [InlineData(false, 1.8f, 0, TrackingState.Tracking)]
    [InlineData(false, 1.8f, 60, TrackingState.None)]
    [InlineData(true, 1.8f, 60, TrackingState.None)]
    [InlineData(false, 0.85f, 60, TrackingState.Tracking)]
    [InlineData(true, 0.85f, 60, TrackingState.Tracking)]
    [InlineData(false, 1.8f, 30, TrackingState.None)]
    public void A_print_seen_at_a_slant_is_judged_by_its_foreshortened_width(bool upwards, float distance, float angle, TrackingState expected)
    {
        using var scene = Scene(20);
        // Face on from a spot too far to recognise it, for the width it would span there.
        StandAt(scene, 3 * distance, 0);
        scene.Host.Step();
        float faceOn = Assert.Single(scene.Images.Diagnostics).PixelWidth * 3;

        if (upwards) StandAbove(scene, distance, angle);
        else StandAt(scene, distance, angle);
        scene.Host.Step(3);

        var seen = Assert.Single(scene.Images.Diagnostics);
        Assert.Equal(angle, seen.AngleDegrees, 0.5f);
        Assert.Equal(faceOn * MathF.Cos(angle * MathF.PI / 180f), seen.PixelWidth, faceOn * 0.01f);
        Assert.True(expected == (Image(scene)?.TrackingState ?? TrackingState.None), seen.ToString());
    }

    [Theory]
    // tracked before → the stated angle is the one it is recognised (or tracked again) within
    [InlineData(false)]
    [InlineData(true)]
    public void A_print_too_steep_is_told_the_angle_the_tracker_really_takes_it_within(bool trackedBefore)
    {
        using var scene = Scene(20);
        if (trackedBefore)
        {
            StandAt(scene, 0.3f, 0);
            scene.Host.Step(3);
            Assert.Equal(TrackingState.Tracking, Image(scene)?.TrackingState);
        }
        // Near, so its size on screen is not what holds it back.
        StandAt(scene, 0.3f, 78);
        scene.Host.Step(3);
        var line = Assert.Single(scene.Host.LogSink.Texts, l => l.StartsWith("Image 'marker'", StringComparison.Ordinal));
        var stated = System.Text.RegularExpressions.Regex.Match(line, @"too steep; look at it within (\d+)°$");
        Assert.True(stated.Success, line);
        float within = float.Parse(stated.Groups[1].Value, CultureInfo.InvariantCulture);

        // Just beyond the stated angle it still is not taken; just within it, it is.
        StandAt(scene, 0.3f, within + 1.5f);
        scene.Host.Step(3);
        Assert.True(TrackingState.Tracking != Image(scene)?.TrackingState, $"{line}; at {within + 1.5f}°: {Image(scene)?.TrackingState}");
        StandAt(scene, 0.3f, within - 0.5f);
        scene.Host.Step(3);
        Assert.True(TrackingState.Tracking == Image(scene)?.TrackingState, $"{line}; at {within - 0.5f}°: {Image(scene)?.TrackingState}");
    }

    [Fact]
    public void Diagnostics_read_in_one_frame_keep_what_they_showed_after_the_device_moves()
    {
        using var scene = Scene(20);
        StandAt(scene, 1, 0);
        scene.Host.Step(3);
        var before = scene.Images.Diagnostics;
        scene.Host.Step(2);

        StandAt(scene, 2, 0);
        scene.Host.Step(3);

        Assert.Equal(1f, Assert.Single(before).Distance, 0.01f);
        Assert.Equal(2f, Assert.Single(scene.Images.Diagnostics).Distance, 0.01f);
    }

    [Theory]
    // Once recognised face on at 1 m, the device moves to: width cm, distance m, angle °, covered share → state, limit
    [InlineData(20, 2.0f, 0, 0, TrackingState.Tracking, TrackingLimit.None)] // held further than it is recognised
    [InlineData(20, 3.0f, 0, 0, TrackingState.Limited, TrackingLimit.TooFar)]
    [InlineData(40, 3.0f, 0, 0, TrackingState.Tracking, TrackingLimit.None)]
    [InlineData(20, 0.5f, 65, 0, TrackingState.Tracking, TrackingLimit.None)] // gradual: steep, but still held (near, as it is foreshortened)
    [InlineData(20, 0.3f, 77, 0, TrackingState.Limited, TrackingLimit.TooSteep)] // near enough that its size is not what holds it back
    [InlineData(20, 1.0f, 65, 0, TrackingState.Limited, TrackingLimit.TooFar)] // from as far, foreshortened to too few pixels
    [InlineData(20, 1.0f, 0, 0.34f, TrackingState.Limited, TrackingLimit.PartlyHidden)]
    [InlineData(20, 1.0f, 100, 0, TrackingState.Limited, TrackingLimit.OutOfView)] // behind the print's plane
    public void A_recognised_picture_is_limited_when_too_far_too_steep_or_partly_hidden(
        int widthCm, float distance, float angle, float covered, TrackingState expected, TrackingLimit limit)
    {
        using var scene = Scene(widthCm, covered);
        if (covered > 0)
        {
            // Recognised before the card comes: moved in front afterwards.
            var card = scene.Rig.Room.Room.FindSurface("card")!;
            scene.Rig.Room.Room.Surfaces.Remove(card);
            StandAt(scene, 1, 0);
            scene.Host.Step(3);
            scene.Rig.Room.Room.Surfaces.Add(card);
        }
        else
        {
            StandAt(scene, 1, 0);
            scene.Host.Step(3);
        }
        var image = Assert.IsType<ArTrackedImage>(Image(scene));
        Assert.Equal(TrackingState.Tracking, image.TrackingState);

        StandAt(scene, distance, angle);
        scene.Host.Step(3);

        Assert.Equal((expected, limit), (image.TrackingState, image.Limit));
        Assert.Equal((expected, limit), (scene.Images.Diagnostics[0].State, scene.Images.Diagnostics[0].Limit));
    }

    [Fact]
    public void Turning_fast_blurs_a_picture_into_limited_and_it_is_tracked_again_once_still()
    {
        using var scene = Scene(20);
        StandAt(scene, 1, 0);
        scene.Host.Step(3);
        var image = Image(scene)!;

        // Four degrees a frame, back and forth: 240 degrees a second, the picture stays on screen.
        var states = new List<TrackingState>();
        for (int frame = 0; frame < 6; frame++)
        {
            scene.Device.Rotate(Vector3.UnitY, frame % 2 == 0 ? 4f : -4f, Space.World);
            scene.Host.Step();
            states.Add(image.TrackingState);
        }
        Assert.All(states, s => Assert.Equal(TrackingState.Limited, s));
        Assert.Equal(TrackingLimit.Moving, image.Limit);

        scene.Host.Step(2);
        Assert.Equal(TrackingState.Tracking, image.TrackingState);
    }

    [Fact]
    public void A_tracked_pose_wanders_by_millimetres_the_same_way_for_the_same_seed()
    {
        List<Vector3> Run(int seed)
        {
            using var scene = Scene(20);
            scene.Images.Seed = seed;
            // Recognised from here on, after the seed is set.
            StandAt(scene, 1, 0);
            var positions = new List<Vector3>();
            for (int frame = 0; frame < 63; frame++)
            {
                scene.Host.Step();
                if (Image(scene) is { TrackingState: TrackingState.Tracking } image) positions.Add(image.Transform.Position);
            }
            return positions;
        }

        var first = Run(5);
        Assert.True(first.Count >= 60);
        var offsets = first.Select(p => (p - PictureCentre).Length()).ToList();
        Assert.All(offsets, o => Assert.InRange(o, 0f, 0.008f));
        Assert.True(offsets.Max() > 0.0005f, "the pose never moves");
        float step = first.Zip(first.Skip(1), (a, b) => (a - b).Length()).Average();
        Assert.True(step < 0.001f, $"jitters {step * 1000:0.00} mm a frame");
        Assert.Equal(first, Run(5));
        Assert.NotEqual(first, Run(6));
    }

    [Fact]
    public void An_image_out_of_view_is_reported_once_when_it_becomes_limited_then_left_alone()
    {
        using var scene = Scene(20);
        StandAt(scene, 1, 0);
        scene.Host.Step(3);
        var reports = new List<ArTrackedImagesChangedEventArgs>();
        scene.Images.TrackedImagesChanged += reports.Add;
        scene.Host.Step(3);
        Assert.Equal(3, reports.Count(r => r.Updated.Count == 1));

        reports.Clear();
        scene.Look(PictureCentre + new Vector3(0, 0, 1), PictureCentre + new Vector3(0, 0, 5));
        scene.Host.Step(5);
        var limited = Assert.Single(reports.SelectMany(r => r.Updated));
        Assert.Equal(TrackingState.Limited, limited.TrackingState);
    }

    [Fact]
    public void A_picture_too_small_for_the_distance_is_explained_in_one_log_line()
    {
        using var scene = Scene(10);
        StandAt(scene, 2, 0);
        scene.Host.Step(10);

        var line = Assert.Single(scene.Host.LogSink.Texts, l => l.StartsWith("Image 'marker'", StringComparison.Ordinal));
        Assert.Contains("not recognised", line);
        Assert.Contains("printed 10 cm wide", line);
        Assert.Contains("come within 0.", line);
    }

    [Theory]
    [InlineData("blocks", 0.8f, 1f)]
    [InlineData("gradient", 0f, 0.4f)]
    [InlineData("flat", 0f, 0f)]
    public void Distinctiveness_is_high_for_detailed_prints_and_low_for_soft_or_flat_ones(string picture, float min, float max)
    {
        var texture = picture switch
        {
            "blocks" => TestPictures.Blocks(4),
            "gradient" => TestPictures.Gradient(),
            _ => TestPictures.Flat(90),
        };
        Assert.InRange(ImageDescriptor.Compute(texture).Distinctiveness, min, max);
    }
}
