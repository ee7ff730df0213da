/*
 * Checks the text and point marks of the F2 diagnostics overlay against the live state of the
 * scene behind it. One scene goes through three stages in order: a tracked print on the table, a
 * view into empty air, and the F1 help taking the place of the diagnostics. A step follows each
 * change, because the assertions read the overlay of the last drawn frame.
 */
using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ar;

public class DiagnosticsOverlayTests
{
    private static string Texts(ArTestScene scene) =>
        string.Join("\n", scene.Host.Renderer.LastOverlay.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text));

    [Fact]
    public void F2_shows_the_points_planes_and_pictures_the_device_tracks_and_why_tracking_is_limited()
    {
        // Only the marker gets a texture; the poster gets null and never joins the library, hence
        // "not recognised" below.
        using var scene = new ArTestScene(ArTestScene.RoomWithPictures, pictures: p => p.Name == "marker" ? TestPictures.Blocks(7) : null);
        scene.Host.Engine.Language = Language.English;
        scene.StartTracking();
        scene.AddToLibrary(TestPictures.Blocks(7, size: 64), "lamp");
        // The eye is 0.548 m above the print and 0.6 m in front of it: 0.81 m away and about 48°
        // from its upward normal, which fits the pattern 4[0-9]°.
        scene.Look(new Vector3(0, 1.3f, 0.1f), new Vector3(0, 0.752f, -0.5f));
        scene.Host.StepSeconds(1.5f);
        scene.Host.PressKey(Key.F2);
        scene.Host.Step();
        scene.Host.ReleaseKey(Key.F2);

        string texts = Texts(scene);
        var cloud = scene.Rig.Room.Features;
        Assert.Contains($"Feature points: {cloud.Visible(scene.Rig.Camera).Count} in view, {scene.Rig.PlaneManager.FoundPoints} found", texts);
        Assert.Contains("tracking good", texts);
        var table = scene.PlaneOn("table")!;
        Assert.Contains($"table #{table.TrackableId.SubId2} · {table.Area:0.00} m² · {table.Age:0.0} s old", texts);
        // The print lies on the table 0.8 m away, seen from 45° off square, wholly in view.
        Assert.Matches(@"marker · lamp: Tracking · 0\.8 m · 4[0-9]° · 100% in view", texts);
        Assert.Contains("poster · not recognised", texts);
        // Every feature point in view is marked on the screen, found ones larger.
        var marks = scene.Host.Renderer.LastOverlay.Where(c => c.Kind == UiDrawKind.Rect && c.Area.Width <= 5).ToList();
        // The width limit of 5 keeps larger rectangles, such as backdrops, out of the count.
        Assert.Equal(cloud.Visible(scene.Rig.Camera).Count, marks.Count);
        Assert.Contains(marks, m => m.Area.Width == 5);

        // Up into the empty air: tracking is limited, and the overlay says why.
        scene.Look(new Vector3(0, 1.3f, 0.1f), new Vector3(0, 4f, 0f));
        scene.Host.Step(2);
        Assert.Contains("tracking limited: nothing to track in view", Texts(scene));

        // F2 is not pressed again: opening the help must be enough to remove the diagnostics.
        scene.Host.PressKey(Key.F1);
        scene.Host.Step();
        Assert.DoesNotContain("Feature points", Texts(scene));
    }
}
