/*
 * Pins down when components receive their calls by stepping a HeadlessHost and comparing what was
 * recorded with exact lists. Each test builds its host before any scene object and moves time on
 * with Step alone, so an entry can be tied to one frame. Recorder supplies the journal of calls,
 * while ActionComponent lets a test act from inside a frame, such as destroying an object or
 * adding a component during Update.
 */
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Runtime;

public class LifecycleTests
{
    [Fact]
    public void Calls_come_in_engine_order_across_frames()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var r = new SceneObject("a").AddComponent<Recorder>();
        r.journal = journal;
        // Awake and OnEnable ran inside AddComponent, before the journal was swapped in.
        Assert.True(r.IsActiveAndEnabled);
        host.Step(2);
        // Two frames give five entries: Start comes once, ahead of the first Update, and the
        // second frame adds just Update and LateUpdate.
        Assert.Equal(["r.Start", "r.Update", "r.LateUpdate", "r.Update", "r.LateUpdate"], journal);
    }

    [Fact]
    public void Inactive_object_defers_awake_until_activated_and_stops_frame_calls_when_deactivated()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent);
        var r = child.AddComponent<Recorder>();
        // The child is active itself but its parent is not, so even a whole frame must not bring
        // it Awake.
        host.Step();
        Assert.Empty(r.journal);

        parent.SetActive(true);
        // No step lies between activation and this check, so Awake and OnEnable have to run inside
        // SetActive, while Start waits for the next frame.
        Assert.Equal(["r.Awake", "r.OnEnable"], r.journal);
        host.Step();
        parent.SetActive(false);
        host.Step();
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.OnDisable"], r.journal);
        // ActiveSelf is the child's own flag, which nobody cleared; ActiveInHierarchy also depends
        // on the parent.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_but_not_its_neighbours()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        // The label is set after AddComponent, so Awake and OnEnable were noted as "r" in the
        // component's first list, which the swap below leaves behind.
        var a = o.AddComponent<Recorder>(); a.label = "a";
        var b = o.AddComponent<Recorder>(); b.label = "b";
        var journal = new List<string>();
        a.journal = journal; b.journal = journal;
        host.Step();
        // Drops Start and the first frame's entries, so the next comparison holds only what
        // disabling caused.
        journal.Clear();
        a.Enabled = false;
        host.Step();
        Assert.Equal(["a.OnDisable", "b.Update", "b.LateUpdate"], journal);
        a.Enabled = true;
        // Read without another step: OnEnable must come from the assignment itself.
        Assert.Equal("a.OnEnable", journal[^1]);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        var r = child.AddComponent<Recorder>();
        host.Step();
        r.journal.Clear();

        var killer = parent.AddComponent<ActionComponent>();
        // No child count can be -1, so the check below also fails if the callback never ran.
        int childCountDuringFrame = -1;
        // The killer sits on the parent, so destroying the child leaves it alone. Its count is
        // taken right after Destroy and must still be 1.
        killer.onUpdate = () =>
        {
            Component.Destroy(child);
            childCountDuringFrame = parent.Transform.ChildCount;
        };
        host.Step();
        Assert.Equal(1, childCountDuringFrame);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(child.IsDestroyed);
        // The child's own update of that frame still ran: it was alive until the frame ended.
        Assert.Equal(["r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy"], r.journal);
    }

    [Fact]
    public void Component_added_during_a_frame_starts_in_the_next_one()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        Recorder? added = null;
        var adder = o.AddComponent<ActionComponent>();
        // The null check limits this to one recorder; without it each frame would add another and
        // "added" would point to the newest.
        adder.onUpdate = () => { if (added == null) added = o.AddComponent<Recorder>(); };
        host.Step();
        // Awake and OnEnable ran inside AddComponent, in the middle of frame 1; Start and the
        // updates wait for frame 2.
        Assert.Equal(["r.Awake", "r.OnEnable"], added!.journal);
        host.Step();
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], added.journal);
    }

    [Fact]
    public void Pause_resume_and_quit_reach_every_component()
    {
        // Not a using declaration, because Dispose is itself under test: it must produce Quit,
        // OnDisable and OnDestroy, in that order.
        var host = new HeadlessHost();
        var r = new SceneObject("o").AddComponent<Recorder>();
        host.Step();
        r.journal.Clear();
        host.Pause();
        host.Resume();
        host.Dispose();
        Assert.Equal(["r.Pause", "r.Resume", "r.Quit", "r.OnDisable", "r.OnDestroy"], r.journal);
    }

    [Fact]
    public void An_error_in_one_update_is_logged_and_the_others_run()
    {
        using var host = new HeadlessHost();
        var bad = new SceneObject("bad").AddComponent<ActionComponent>();
        bad.onUpdate = () => throw new InvalidOperationException("boom");
        var good = new SceneObject("good").AddComponent<Recorder>();
        // The bad component throws in both frames, and Step must still return normally.
        host.Step(2);
        Assert.Contains("r.Update", good.journal);
        Assert.Contains(host.LogSink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }

    [Fact]
    public void Lookups_find_components_in_hierarchy_order_and_skip_inactive()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root);
        var b = new SceneObject("b", root);
        var a1 = new SceneObject("a1", a);
        var ra1 = a1.AddComponent<Recorder>();
        var rb = b.AddComponent<Recorder>();
        // The search goes depth first: root, a, a1, then b. So ra1 wins although b is nearer to
        // the root.
        Assert.Same(ra1, root.GetComponentInChildren<Recorder>());
        a.SetActive(false);
        Assert.Same(rb, root.GetComponentInChildren<Recorder>());
        Assert.Same(ra1, root.GetComponentInChildren<Recorder>(includeInactive: true));
        // The search over the whole scene skips ra1 too, since its parent object is inactive; the
        // flag below brings the count back to 2.
        Assert.Same(rb, Component.FindObjectOfType<Recorder>());
        Assert.Equal(2, Component.FindObjectsOfType<Recorder>(includeInactive: true).Count);
    }
}

/// <summary>A component whose frame step runs whatever the test puts in it.</summary>
public class ActionComponent : Component
{
    /// <summary>
    /// A callback left null does nothing, so a test sets just the ones it needs, and may do so
    /// after AddComponent.
    /// </summary>
    public Action? onUpdate;
    public Action? onLateUpdate;
    public Action? onGui;

    protected override void Update() => onUpdate?.Invoke();
    protected override void LateUpdate() => onLateUpdate?.Invoke();
    protected override void OnGUI() => onGui?.Invoke();
}
