/*
 * Checks that work finished on other threads, or posted for later, runs on the host's own thread
 * when a frame drains it. The thread that creates the HeadlessHost acts as the main thread, and
 * nothing posted runs until Step is called. AsyncUser covers await, MainThread.Post covers posting
 * from workers, and Poster compares ordinary with within-frame posts.
 */
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Runtime;

public class MainThreadTests
{
    private sealed class AsyncUser : Component
    {
        public readonly List<string> Log = new();
        public int MainThreadId;

        public async void Begin(Task work, string name)
        {
            Log.Add("before " + name);
            // The await captures the synchronization context of the calling thread, so Begin must
            // be called on the host's thread for the rest to return there.
            await work;
            Log.Add($"after {name} on main={Environment.CurrentManagedThreadId == MainThreadId} frame={Time.FrameCount}");
        }
    }

    [Fact]
    public void Await_in_a_component_resumes_on_the_main_thread_in_a_later_frame()
    {
        using var host = new HeadlessHost();
        var user = new SceneObject("u").AddComponent<AsyncUser>();
        user.MainThreadId = Environment.CurrentManagedThreadId;
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        host.Step();
        // The gate is still closed here, so the await really suspends; a task already complete
        // would carry on at once within Begin.
        user.Begin(Task.Run(() => gate.Task.Wait()), "work");
        gate.SetResult();
        // Real time limits this wait, because the worker finishes on its own clock and not after a
        // known number of frames. For the same reason the frame number is not compared.
        Assert.True(host.StepUntilReal(() => user.Log.Count == 2, TimeSpan.FromSeconds(5)));
        Assert.Equal("before work", user.Log[0]);
        Assert.StartsWith("after work on main=True", user.Log[1]);
    }

    [Fact]
    public void Posted_completions_run_in_posting_order_and_only_when_the_loop_drains()
    {
        using var host = new HeadlessHost();
        var order = new List<int>();
        var threads = new HashSet<int>();
        // Workers finish one after another; each posts its completion.
        for (int i = 0; i < 5; i++)
        {
            // Each lambda needs its own copy: they run after the loop, when the shared i would
            // read 5 for all of them.
            int n = i;
            var worker = new Thread(() => MainThread.Post(() => { order.Add(n); threads.Add(Environment.CurrentManagedThreadId); }));
            worker.Start();
            // Joining before the next worker starts makes the posting order certain.
            worker.Join();
        }
        Assert.Empty(order);
        host.Step();
        Assert.Equal([0, 1, 2, 3, 4], order);
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
    }

    [Fact]
    public void A_failing_completion_is_logged_and_does_not_stop_the_others()
    {
        using var host = new HeadlessHost();
        bool ran = false;
        // Posted first on purpose: if its exception ended the drain, the second post would never
        // set the flag.
        MainThread.Post(() => throw new InvalidOperationException("bad completion"));
        MainThread.Post(() => ran = true);
        host.Step();
        Assert.True(ran);
        Assert.Contains(host.LogSink.Texts, t => t.Contains("bad completion"));
    }

    /// <summary>Posts one ordinary and one within-frame completion from its frame step and from its late step, once.</summary>
    private sealed class Poster : Component
    {
        public readonly List<string> Ran = new();
        /// <summary>
        /// One round from each step is enough; without these flags the second frame would post
        /// again and add entries.
        /// </summary>
        private bool _posted, _postedLate;

        private void PostBoth(string when)
        {
            var loop = Engine.Current.MainContext;
            loop.Post(_ => Ran.Add($"{when} ordinary in {Time.FrameCount}"), null);
            loop.PostWithinFrame(_ => Ran.Add($"{when} within-frame in {Time.FrameCount}"), null);
        }

        protected override void Update()
        {
            if (_posted) return;
            _posted = true;
            PostBoth("update");
        }

        protected override void LateUpdate()
        {
            if (_postedLate) return;
            _postedLate = true;
            PostBoth("late");
            Ran.Add($"late step in {Time.FrameCount}");
        }
    }

    [Fact]
    public void Within_frame_work_posted_before_the_late_step_runs_that_frame_and_later_work_waits_behind_the_ordinary()
    {
        using var host = new HeadlessHost();
        var poster = new SceneObject("p").AddComponent<Poster>();
        host.Step(2);
        // In frame 1 the within-frame post overtakes the ordinary one made before it and runs
        // ahead of LateUpdate. The one posted in LateUpdate has missed that point, so in frame 2
        // it follows both ordinary posts.
        Assert.Equal([
            "update within-frame in 1", "late step in 1",
            "update ordinary in 2", "late ordinary in 2", "late within-frame in 2"], poster.Ran);
    }
}
