/*
 * Holds the distances computed by MarkerReach against the simulated tracker. Each test puts an 8
 * cm print on the wall of a small room, adds the same picture to the tracker's library, and asks
 * MarkerReach for a limit. It then places the device 3 cm (2 cm at the near end) to either side of
 * that limit, steps the host and looks at the tracked images. Following a known image and
 * recognising it for the first time have limits of their own and are tested apart.
 */
using System.Numerics;
using ArViewer.App.Check;
using ArViewer.Runtime;
using ArViewer.Tests.Ar;
using Xunit;

namespace ArViewer.Tests.Check;

/// <summary>The reach the check states for a print is the reach the simulated tracker has: checked by walking the device up to a print on the wall.</summary>
public class MarkerReachTests
{
    /// <summary>
    /// In metres. It must equal the marker's "width" in Room, or the computed reach would belong to
    /// another print than the one on the wall.
    /// </summary>
    private const float Width = 0.08f;
    /// <summary>
    /// The marker's position in Room, 5 mm in front of the wall at z = -2. The room lies towards
    /// +z, so adding a positive z moves the device away from the print.
    /// </summary>
    private static readonly Vector3 Centre = new(0, 1.25f, -1.995f);

    private const string Room = """
        {
          "surfaces": [
            { "name": "floor", "kind": "floor", "polygon": [[-2, -2], [2, -2], [2, 3], [-2, 3]], "texture": "wood" },
            { "name": "wall", "kind": "wall", "position": [0, 1.25, -2], "rotation": [90, 0, 0],
              "polygon": [[-2, -1.25], [2, -1.25], [2, 1.25], [-2, 1.25]], "texture": "paint" }
          ],
          "pictures": [
            { "name": "marker", "kind": "picture", "source": "{service}/marker.png", "width": 0.08, "position": [0, 1.25, -1.995], "rotation": [90, 0, 0] }
          ]
        }
        """;

    private static Texture2D Picture(string kind) => kind == "gradient" ? TestPictures.Gradient() : TestPictures.Blocks(7);

    /// <summary>
    /// The sign of the offset turns with the end: -0.03 at the far end is 3 cm inside the range,
    /// whereas at the near end inside is +0.02.
    /// </summary>
    [Theory]
    [InlineData("blocks", "inside the far end", -0.03f, true, TrackingState.Tracking)]
    [InlineData("blocks", "beyond the far end", 0.03f, true, TrackingState.Limited)]
    [InlineData("blocks", "inside the near end", 0.02f, false, TrackingState.Tracking)]
    [InlineData("blocks", "nearer than the near end", -0.02f, false, TrackingState.Limited)]
    [InlineData("gradient", "inside the far end", -0.03f, true, TrackingState.Tracking)] // a plain picture needs more pixels…
    [InlineData("gradient", "beyond the far end", 0.03f, true, TrackingState.Limited)] // …so its far end is nearer
    public void A_known_print_is_tracked_exactly_within_the_stated_distances(string picture, string where, float offset, bool farEnd, TrackingState expected)
    {
        using var scene = new ArTestScene(Room, pictures: p => p.Name == "marker" ? Picture(picture) : null);
        scene.StartTracking();
        scene.AddToLibrary(Picture(picture), "lamp", Width);
        // The distinctiveness is passed along because it shifts the range: the plainer gradient
        // needs more pixels and is lost sooner than the blocks.
        var reach = MarkerReach.For(Width, Width, MarkerCheck.DeviceView(), ImageDescriptor.Compute(Picture(picture)).Distinctiveness);
        float near = Assert.NotNull(reach.TrackedFrom), far = Assert.NotNull(reach.TrackedTo);
        // Recognised first from the middle of the range, then walked to the end.
        scene.Look(Centre + new Vector3(0, 0, (near + far) / 2), Centre);
        scene.Host.Step(2);
        // The same trackable is kept across the move. Outside the range it stays in the list and
        // turns Limited, so its state is what has to be compared, not its presence.
        var image = Assert.Single(scene.Images.Trackables);

        scene.Look(Centre + new Vector3(0, 0, (farEnd ? far : near) + offset), Centre);
        scene.Host.Step(2);

        Assert.True(expected == image.TrackingState, $"{where}: {image.TrackingState} at {(farEnd ? far : near) + offset:0.000} m, reach {reach}");
    }

    /// <summary>
    /// The device starts at the distance under test without having seen the print before, so this
    /// measures RecognisedTo and not the tracking range. Beyond it, no trackable may appear.
    /// </summary>
    [Theory]
    [InlineData(-0.03f, true)]
    [InlineData(0.03f, false)]
    public void A_print_is_first_recognised_no_further_than_stated(float offset, bool recognised)
    {
        using var scene = new ArTestScene(Room, pictures: p => p.Name == "marker" ? TestPictures.Blocks(7) : null);
        scene.StartTracking();
        scene.AddToLibrary(TestPictures.Blocks(7), "lamp", Width);
        float far = Assert.NotNull(MarkerReach.For(Width, Width, MarkerCheck.DeviceView()).RecognisedTo);

        scene.Look(Centre + new Vector3(0, 0, far + offset), Centre);
        scene.Host.Step(2);

        Assert.Equal(recognised, scene.Images.Trackables.Count == 1);
    }

    [Theory]
    // angle °, risen above it rather than gone round it, metres past the stated far end → recognised
    [InlineData(60, false, -0.03f, true)]
    [InlineData(60, false, 0.03f, false)]
    [InlineData(60, true, -0.03f, true)]
    [InlineData(60, true, 0.03f, false)]
    [InlineData(40, false, -0.03f, true)]
    [InlineData(40, false, 0.03f, false)]
    public void A_print_seen_at_a_slant_is_first_recognised_no_further_than_stated_and_F2_shows_the_width_judged(
        float angle, bool above, float offset, bool recognised)
    {
        using var scene = new ArTestScene(Room, pictures: p => p.Name == "marker" ? TestPictures.Blocks(7) : null);
        // The diagnostics text is compared below, "px wide" included, so the language has to be
        // fixed.
        scene.Host.Engine.Language = Language.English;
        scene.StartTracking();
        scene.AddToLibrary(TestPictures.Blocks(7), "lamp", Width);
        var view = MarkerCheck.DeviceView();
        float far = Assert.NotNull(MarkerReach.AtAngle(Width, Width, view, angle).RecognisedTo);
        float faceOn = Assert.NotNull(MarkerReach.For(Width, Width, view).RecognisedTo);
        // A slanted print looks narrower by the cosine of the angle: at 60° the reach is half the
        // face-on one, at 40° about 0.77 of it. The tolerance is 1 cm.
        Assert.Equal(faceOn * MathF.Cos(angle * MathF.PI / 180f), far, 0.01f);

        float a = angle * MathF.PI / 180f;
        // The angle is measured from the wall's normal, +z, and tilts towards +y or +x. For 60°
        // from above this is about (0, 0.87, 0.5), a unit vector, so far + offset is the true
        // distance to the print.
        var direction = above ? new Vector3(0, MathF.Sin(a), MathF.Cos(a)) : new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        scene.Look(Centre + direction * (far + offset), Centre);
        scene.Host.Step(2);

        Assert.Equal(recognised, scene.Images.Trackables.Count == 1);
        // One entry is expected whether or not the print was recognised, and the diagnostics line
        // must quote that entry's pixel width.
        var seen = Assert.Single(scene.Images.Diagnostics);
        Assert.Contains(scene.Rig.Device.DiagnosticsLines(), l => l.StartsWith("  marker · ", StringComparison.Ordinal) && l.Contains($" · {seen.PixelWidth:0} px wide"));
    }
}
