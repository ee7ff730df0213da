/*
 * Follows the AR session's state through start, reset, disabling and an unsupported machine. The
 * state is static and moves on as the host steps, so tests sample it after each frame and compare
 * the sequence. Each scene or host is disposed at the end of its test.
 */
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ar;

public class ArSessionTests
{
    /// <summary>
    /// Records a state only when it differs from the last one recorded, so five frames of
    /// Initializing, Initializing, Initializing, Tracking, Tracking give just two entries.
    /// </summary>
    private static List<ArSessionState> StatesOver(ArTestScene scene, int frames)
    {
        var states = new List<ArSessionState>();
        for (int i = 0; i < frames; i++)
        {
            scene.Host.Step();
            if (states.Count == 0 || states[^1] != ArSession.State) states.Add(ArSession.State);
        }
        return states;
    }

    [Fact]
    public void Starts_through_availability_and_initialising_over_several_frames()
    {
        using var scene = new ArTestScene();
        Assert.Equal(ArSessionState.CheckingAvailability, ArSession.State);
        int initialisingFrames = 0;
        var states = new List<ArSessionState>();
        for (int i = 0; i < 20; i++)
        {
            scene.Host.Step();
            if (ArSession.State == ArSessionState.Initializing) initialisingFrames++;
            if (states.Count == 0 || states[^1] != ArSession.State) states.Add(ArSession.State);
        }
        Assert.Equal([ArSessionState.Initializing, ArSessionState.Tracking], states);
        // The lower bound requires the initialising state to last more than one frame, so that an
        // app can show it; the upper bound keeps the start short.
        Assert.InRange(initialisingFrames, 2, 10);
    }

    [Fact]
    public void Reset_goes_through_initialising_and_drops_the_planes()
    {
        using var scene = new ArTestScene();
        scene.StartTracking();
        scene.Host.StepSeconds(1f);
        Assert.NotEmpty(scene.Planes);
        var removed = new List<ArPlane>();
        // Subscribed only after the planes exist and just before the reset, so the removals
        // counted are those the reset causes, one for each plane.
        scene.Rig.PlaneManager.PlanesChanged += e => removed.AddRange(e.Removed);
        int planesBefore = scene.Planes.Count;

        scene.Rig.Session.Reset();
        var states = StatesOver(scene, 15);

        Assert.Equal(ArSessionState.Initializing, states[0]);
        Assert.Equal(ArSessionState.Tracking, states[^1]);
        Assert.Equal(planesBefore, removed.Count);
        Assert.All(removed, p => Assert.True(p.SceneObject.IsDestroyed));
    }

    [Fact]
    public void State_is_none_without_a_session_and_after_it_is_disabled()
    {
        // The scene has its own block so that it is disposed before the last check, which reads
        // the static state with no session left.
        using (var scene = new ArTestScene())
        {
            scene.StartTracking();
            scene.Rig.Session.Enabled = false;
            Assert.Equal(ArSessionState.None, ArSession.State);
            scene.Rig.Session.Enabled = true;
            Assert.Equal(ArSessionState.Tracking, StatesOver(scene, 15)[^1]);
        }
        Assert.Equal(ArSessionState.None, ArSession.State);
    }

    [Fact]
    public void An_unsupported_machine_never_tracks()
    {
        using var host = new HeadlessHost();
        var session = new SceneObject("session").AddComponent<ArSession>();
        // Set before the first step, so the availability check already sees it.
        session.SimulateUnsupported = true;
        host.Step(20);
        Assert.Equal(ArSessionState.Unsupported, ArSession.State);
    }
}
