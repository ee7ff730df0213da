/*
 * Checks when routines resume, what they can wait for, and what ends them. Setup gives each test a
 * host with a fixed frame time, a component to own the routines and a log that their bodies write
 * to. StartRoutine runs a body up to its first yield at once; after that it moves on only as the
 * test steps the host, so the log shows the frame of each resume.
 */
using System.Collections;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Runtime;

public class RoutineTests
{
    private sealed class Host : Component { }

    private static (HeadlessHost host, Host owner, List<string> log) Setup()
    {
        // With 0.1 seconds a frame, waits in seconds turn into a known number of frames.
        var host = new HeadlessHost(frameTime: 0.1f);
        var owner = new SceneObject("owner").AddComponent<Host>();
        return (host, owner, new List<string>());
    }

    [Fact]
    public void Yields_resume_at_their_points_of_the_frame()
    {
        var (host, owner, log) = Setup();
        // The host comes out of a tuple, so this second variable is what disposes it when the test
        // ends.
        using var _ = host;
        IEnumerator Body()
        {
            log.Add($"start@{Time.FrameCount}");
            yield return null;
            log.Add($"next@{Time.FrameCount}");
            yield return new WaitForDrawnFrame();
            log.Add($"end-of-frame@{Time.FrameCount} presented={host.Renderer.FramesPresented}");
            // Counted from frame 2: 0.1 has passed in frame 3, 0.2 in frame 4 and 0.3 in frame 5,
            // the first to reach 0.25.
            yield return new WaitForSeconds(0.25f);
            log.Add($"seconds@{Time.FrameCount}");
        }
        host.Step();                     // frame 1
        owner.StartRoutine(Body());      // runs at once, between frames
        host.Step(5);
        // The end-of-frame resume comes after rendering and before the frame is presented.
        Assert.Equal(["start@1", "next@2", "end-of-frame@2 presented=1", "seconds@5"], log);
    }

    [Fact]
    public void Wait_until_nested_routines_and_tasks()
    {
        var (host, owner, log) = Setup();
        using var _ = host;
        bool flag = false;
        var tcs = new TaskCompletionSource();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner done"); }
        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            // Yielding another enumerator runs it to its end before this body goes on.
            yield return Inner();
            log.Add("after inner");
            yield return tcs.Task;
            log.Add("task");
        }
        owner.StartRoutine(Body());
        host.Step(3);
        Assert.Empty(log);
        flag = true;
        host.Step(3);
        // "task" is missing because the body now waits on a task that is not yet complete.
        Assert.Equal(["flag", "inner", "inner done", "after inner"], log);
        tcs.SetResult();
        host.Step();
        Assert.Equal("task", log[^1]);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed()
    {
        var (host, owner, log) = Setup();
        using var _ = host;
        // Never ends by itself, so only deactivation or destruction can stop its entries.
        IEnumerator Ticker(string name) { while (true) { log.Add(name); yield return null; } }
        var other = new SceneObject("other").AddComponent<Host>();
        owner.StartRoutine(Ticker("a"));
        var rb = other.StartRoutine(Ticker("b"));
        host.Step();
        owner.SceneObject.SetActive(false);
        Component.Destroy(other.SceneObject);
        host.Step(3);
        // "b" runs once more: a destroyed object lives until the end of that frame.
        Assert.Equal(["a", "b", "a", "b", "b"], log);
        Assert.True(rb.IsDone);
        owner.SceneObject.SetActive(true);
        host.Step();
        // Still five entries: reactivating the object does not revive the routine that
        // deactivation stopped.
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void An_error_ends_only_its_routine()
    {
        var (host, owner, log) = Setup();
        using var _ = host;
        // The yield puts the throw into a frame; without it the exception would arise inside
        // StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine broke"); }
        IEnumerator Good() { for (int i = 0; i < 3; i++) { yield return null; log.Add("good"); } }
        owner.StartRoutine(Bad());
        owner.StartRoutine(Good());
        // "good" is logged in frames 1, 2 and 3; the fourth step shows that nothing follows.
        host.Step(4);
        Assert.Equal(3, log.Count);
        Assert.Contains(host.LogSink.Texts, t => t.Contains("routine broke"));
    }
}
