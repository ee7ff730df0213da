/*
 * Runs the marker tracker on rendered camera frames whose print pose is known, and holds what it
 * reports to that truth. Most tests call Process directly, so a frame's result is back before the
 * next frame is rendered and the outcome doesn't hang on thread timing. The last test turns the
 * worker on instead, hands frames over with Offer and polls Latest until the newest one is done.
 * Frame numbers go up by one from 1 within a test, and the print under test has id 1.
 */
using System.Diagnostics;
using System.Numerics;
using ArViewer.Runtime;
using ArViewer.Vision;
using Xunit;
using Xunit.Abstractions;

namespace ArViewer.Tests.Vision;

public class MarkerTrackerTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0.3f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.5f, 30f)]
    [InlineData(0.7f, -20f)]
    [InlineData(1.0f, 0f)]
    [InlineData(1.0f, 30f)]
    [InlineData(0.7f, 55f)]
    public void A_print_coming_into_view_is_recognised_at_once_and_its_pose_follows_the_truth(float distance, float angle)
    {
        using var scene = PrintTracking.Scene();
        using var tracker = PrintTracking.Tracker();
        // The path is built from the same camera and print size as the scene and the tracker; with
        // another size the distances would be off in proportion.
        var path = GroundTruth.Path(PrintTracking.Webcam, PrintTracking.PrintSize, distance, angle);

        var summary = GroundTruth.Summarise(GroundTruth.Run(tracker, scene, path, 1));

        output.WriteLine(summary.ToString());
        Assert.True(summary.RecogniseSeconds <= 0.5, $"recognised after {summary.RecogniseSeconds} s");
        // Up to a tenth of the frames in full view may go untracked, which leaves room for the
        // frames before the first recognition.
        Assert.True(summary.Tracked >= summary.InView * 0.9, $"tracked {summary.Tracked} of {summary.InView} frames in full view");
        Assert.True(summary.MedianPosition <= 0.01 && summary.P95Position <= 0.03, $"position error {summary}");
        Assert.True(summary.MedianAngle <= 2 && summary.P95Angle <= 5, $"angle error {summary}");
        // Jitter has its own bound, a millimetre, because a pose can pass the error limits above
        // and still shake visibly while the print rests.
        Assert.True(summary.RestJitterRms <= 0.001, $"jitter {summary}");
    }

    [Theory]
    [InlineData(1.5f, 0f)]
    [InlineData(1.4f, 25f)]
    [InlineData(1.25f, 45f)]
    public void A_far_print_few_pixels_across_soft_and_half_washed_out_by_a_lamp_s_glare_is_recognised_at_once(float distance, float angle)
    {
        // 65–75 px across, a softer lens than the others, and half of it lit nearly white.
        using var scene = PrintTracking.Scene(blur: 1.1f, glare: 0.7f);
        using var tracker = PrintTracking.Tracker();
        var path = GroundTruth.Path(PrintTracking.Webcam, PrintTracking.PrintSize, distance, angle, held: 30, resting: 15);

        var summary = GroundTruth.Summarise(GroundTruth.Run(tracker, scene, path, 1));

        output.WriteLine(summary.ToString());
        Assert.True(summary.RecogniseSeconds <= 0.5, $"recognised after {summary.RecogniseSeconds} s");
        // The limits are looser than for the near prints: 80% of frames instead of 90%, 2 cm
        // instead of 1 cm, and 5° instead of 2° in the median.
        Assert.True(summary.Tracked >= summary.InView * 0.8, $"tracked {summary.Tracked} of {summary.InView} frames in full view");
        // Far off and face on, the tilt of a small square is the least certain part of its pose.
        Assert.True(summary.MedianPosition <= 0.02 && summary.MedianAngle <= 5, $"pose {summary}");
    }

    [Fact]
    public void Nothing_is_found_in_frames_without_the_library_s_picture_even_beside_another_print()
    {
        // Another print of the same kind (border, shapes) on the same wall: like, but not it.
        using var scene = PrintTracking.Scene(print: PrintedScene.BusyPicture(1234));
        // The wall alone is tried as well, so a false match on the background is caught apart from
        // one on the other print.
        using var bare = PrintTracking.Scene(withPrint: false);
        using var tracker = PrintTracking.Tracker();
        int found = 0, frames = 0;
        foreach (var (distance, angle) in new[] { (0.35f, 0f), (0.8f, -25f) })
            foreach (var step in GroundTruth.Path(PrintTracking.Webcam, PrintTracking.PrintSize, distance, angle, held: 20, resting: 5))
                foreach (var s in new[] { scene, bare })
                {
                    // One tracker sees both scenes in turn under a single rising frame count.
                    // Markers[0] is the library's only picture, reported even while it isn't
                    // found.
                    var result = tracker.Process(s.Render(step.Print), ++frames);
                    if (result.Markers[0].State == MarkerTrackState.Tracking) found++;
                }
        Assert.Equal(0, found);
    }

    [Fact]
    public void A_print_that_leaves_the_view_is_lost_and_found_again_when_it_comes_back()
    {
        using var scene = PrintTracking.Scene();
        using var tracker = PrintTracking.Tracker();
        var inView = GroundTruth.Facing(0.5f, 10);
        // At 0.5 m a 60° view reaches 0.5 × tan 30° ≈ 0.29 m to the side, so a 20 cm print moved
        // 0.9 m over is wholly out of it.
        var away = GroundTruth.Facing(0.5f, 10, new Vector3(0.9f, 0, 0));
        var states = new List<MarkerTrackState>();
        long frame = 0;
        foreach (var pose in Enumerable.Repeat(inView, 5).Concat(Enumerable.Repeat(away, 5)).Concat(Enumerable.Repeat(inView, 5)))
            states.Add(tracker.Process(scene.Render(pose), ++frame).Markers[0].State);

        // Indexes 4, 9 and 14 are the last frames of the three runs of five, so the tracker has up
        // to five frames to settle after a change.
        Assert.Equal(MarkerTrackState.Tracking, states[4]);
        Assert.Equal(MarkerTrackState.Searching, states[9]);
        Assert.Equal(MarkerTrackState.Tracking, states[14]);
        var seen = tracker.Latest.Markers[0];
        Assert.True(Vector3.Distance(seen.Position, inView.Position) < 0.01f, $"{seen.Position} against {inView.Position}");
    }

    [Fact]
    public void A_picture_with_too_little_detail_is_said_to_be_unusable_and_a_removed_one_is_no_longer_reported()
    {
        using var tracker = PrintTracking.Tracker();
        var plain = new byte[64 * 64 * 4];
        // One value in all the bytes gives a flat picture with no edges or corners to match.
        Array.Fill(plain, (byte)200);
        tracker.Add(2, plain, 64, 64, PrintTracking.PrintSize);
        using var scene = PrintTracking.Scene();
        var frame = scene.Render(GroundTruth.Facing(0.5f, 0));

        var first = tracker.Process(frame, 1);
        tracker.Remove(1);
        var second = tracker.Process(frame, 2);

        // The unusable picture keeps its entry, in the order of adding, and doesn't stop the good
        // one from being tracked in the same frame.
        Assert.Equal([(1, MarkerTrackState.Tracking), (2, MarkerTrackState.Unusable)], first.Markers.Select(m => (m.Id, m.State)));
        Assert.Equal([2], second.Markers.Select(m => m.Id));
    }

    [Fact]
    public void On_its_worker_the_tracker_takes_frames_without_keeping_the_caller_and_works_on_the_newest()
    {
        using var scene = PrintTracking.Scene();
        using var tracker = PrintTracking.Tracker(worker: true);
        var frame = scene.Render(GroundTruth.Facing(0.4f, 15));
        // Offer takes no frame number; the tracker counts the offers itself, so the last of these
        // is frame 30.
        for (int i = 0; i < 30; i++) tracker.Offer(frame, 640, 480);

        // The deadline only ends the wait. If it passes, the assertions below fail rather than the
        // test hanging.
        var clock = Stopwatch.StartNew();
        while (tracker.Latest.Frame < 30 && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(10);

        Assert.Equal(MarkerTrackState.Tracking, tracker.Latest.Markers[0].State);
        // Thirty offers during at most a few frames' work: the waiting ones were replaced, not queued.
        Assert.True(tracker.FramesProcessed < 30, $"{tracker.FramesProcessed} frames worked through");
        Assert.Equal(30, tracker.Latest.Frame);
    }
}
