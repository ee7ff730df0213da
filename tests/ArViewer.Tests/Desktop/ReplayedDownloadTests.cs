/*
 * Checks that downloads in a replayed session are published in the frames a recording names,
 * whatever their real timing. WebRequest.Order is the static hook: a recorder's or a replay's
 * Downloads object is put there before requests are sent, and its BeforeFrame runs ahead of every
 * host step. The loopback server's gated addresses hold an answer until Open is called, which lets
 * a test choose the finishing order. The first test records and then replays a run, while the
 * other two build recordings by hand.
 */
using ArViewer.Desktop;
using ArViewer.Runtime;
using ArViewer.Tests.Net;
using Xunit;

namespace ArViewer.Tests.Desktop;

/// <summary>
/// A recorded run notes the frame each download was published in; its replay publishes each in
/// that frame and order, however the downloads end this time.
/// </summary>
public sealed class ReplayedDownloadTests(LoopbackServer server) : IClassFixture<LoopbackServer>, IDisposable
{
    /// <summary>
    /// Holds the recording that is saved in the first half of the round trip and loaded in the
    /// second.
    /// </summary>
    private readonly Storage.TempFolder _folder = new();

    /// <summary>
    /// Order is static and would outlive the test, so it is cleared here even when an assertion has
    /// failed.
    /// </summary>
    public void Dispose()
    {
        WebRequest.Order = null;
        _folder.Dispose();
    }

    // Frame n of a run: what a replay does before it, then the frame.
    private static void Frame(HeadlessHost host, int n, ReplayedDownloads? replay, SessionRecorder? recorder)
    {
        // BeforeFrame must come before the step, since it settles which downloads this frame
        // publishes. The recorder adds its frame afterwards, when the host's frame time is known.
        // Frame numbers start at 1, so frame n matches frames[n - 1].
        replay?.BeforeFrame(n);
        recorder?.Downloads.BeforeFrame();
        host.Step();
        recorder?.Add(host.FrameTime, InputState.Empty);
    }

    /// <summary>
    /// Starts the requests and returns at once with an empty dictionary. The callbacks fill it
    /// later, during the frames, with the frame number under each response text, so callers keep
    /// polling the same instance.
    /// </summary>
    private static Dictionary<string, int> Send(HeadlessHost host, params string[] urls)
    {
        var published = new Dictionary<string, int>();
        foreach (string url in urls) WebRequest.Get(url, r => published[r.Text!] = host.Engine.FrameCount);
        return published;
    }

    /// <summary>
    /// Records a run in which the second request finishes first, then replays it with both answers
    /// available from the start. Tags from a new Guid keep the gates apart from those of other
    /// tests on the shared server.
    /// </summary>
    [Fact]
    public void A_replay_publishes_each_download_in_its_recorded_frame_and_order()
    {
        string tag = Guid.NewGuid().ToString("N");
        string first = server.Url($"/gate/first-{tag}"), second = server.Url($"/gate/second-{tag}");
        Dictionary<string, int> recorded;
        using (var host = new HeadlessHost())
        {
            var recorder = new SessionRecorder(new SessionRecording());
            // The order is set before Send, so that both requests are started under the recorder.
            WebRequest.Order = recorder.Downloads;
            recorded = Send(host, first, second);
            // The second ends first, the first some frames later.
            server.Open($"second-{tag}");
            int n = 0;
            // The frame limit turns a download that never arrives into a failed test instead of an
            // endless loop. The short sleep gives the server real time to answer.
            while (recorded.Count < 1 && n < 3000) { Frame(host, ++n, null, recorder); Thread.Sleep(2); }
            // Twenty frames pass before the first gate opens, which is what makes the gap of more
            // than 15 frames asserted below certain.
            for (int i = 0; i < 20; i++) Frame(host, ++n, null, recorder);
            server.Open($"first-{tag}");
            while (recorded.Count < 2 && n < 6000) { Frame(host, ++n, null, recorder); Thread.Sleep(2); }
            for (int i = 0; i < 5; i++) Frame(host, ++n, null, recorder);
            recorder.Recording.Save(_folder.File("run.json"));
        }
        Assert.True(recorded[$"first-{tag}"] > recorded[$"second-{tag}"] + 15);

        // Now both answer at once; without the recording they would be published in the first frames.
        var recording = SessionRecording.Load(_folder.File("run.json"));
        // Frames that published nothing may have a null list. Flattening the rest gives the
        // publishing order, second before first.
        Assert.Equal([second, first], recording.frames.SelectMany(f => f.downloads ?? []));
        using (var host = new HeadlessHost())
        {
            var replay = new SessionReplay(recording);
            WebRequest.Order = replay.Downloads;
            var replayed = Send(host, first, second);
            // Both gates are already open, so this pause lets the downloads finish before frame 1.
            // Only the recording can then hold them back.
            Thread.Sleep(200);
            for (int n = 1; n <= recording.frames.Count; n++) Frame(host, n, replay.Downloads, null);
            // The frame numbers must be equal, not just the order. Nothing may be left waiting
            // once the recorded frames are used up.
            Assert.Equal(recorded, replayed);
            Assert.Equal(0, replay.Downloads.Waiting);
        }
    }

    [Fact]
    public void A_download_still_running_at_its_frame_is_waited_for_and_one_the_recording_does_not_name_comes_at_once()
    {
        string tag = Guid.NewGuid().ToString("N");
        string late = server.Url($"/gate/late-{tag}");
        var recording = new SessionRecording { frames = [.. Enumerable.Range(1, 6).Select(_ => new SessionRecording.Frame { dt = 1f / 60 })] };
        // Index 2 is the third frame, so the late download is due in frame 3.
        recording.frames[2].downloads = [late];
        using var host = new HeadlessHost();
        var replay = new SessionReplay(recording);
        WebRequest.Order = replay.Downloads;

        var published = Send(host, late, server.Url("/text"));
        // The gate opens after about 300 ms, long after frames 1 and 2 are done. Frame 3 therefore
        // has to block until the answer is there, or the lookup below would find no entry.
        _ = Task.Delay(300).ContinueWith(_ => server.Open($"late-{tag}"), TaskScheduler.Default);
        Frame(host, 1, replay.Downloads, null);
        Frame(host, 2, replay.Downloads, null);
        Frame(host, 3, replay.Downloads, null);

        Assert.Equal(3, published[$"late-{tag}"]);
        // The recording does not mention this address, so its answer arrives in real time and may
        // need more steps than the three replayed ones.
        Assert.True(host.StepUntilReal(() => published.ContainsKey("Horizontális"), TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_replay_shows_a_running_download_as_far_along_as_the_recorded_frame_saw_it()
    {
        string tag = Guid.NewGuid().ToString("N");
        string url = server.Url($"/gate/held-{tag}");
        var recording = new SessionRecording { frames = [.. Enumerable.Range(1, 3).Select(_ => new SessionRecording.Frame { dt = 1f / 60 })] };
        // Each pair holds the received bytes and then the expected bytes, as the assertions below
        // read them.
        recording.frames[0].progress = [[0, -1]];
        recording.frames[1].progress = [[400, 1000]];
        recording.frames[2].progress = [[1000, 1000]];
        recording.frames[2].downloads = [url];
        using var host = new HeadlessHost();
        var replay = new SessionReplay(recording);
        WebRequest.Order = replay.Downloads;
        var request = WebRequest.Get(url).SendWebRequest();

        Frame(host, 1, replay.Downloads, null);
        Assert.Equal((0, -1), (request.ReceivedBytes, request.ExpectedBytes));
        server.Open($"held-{tag}");
        // The gate is open by now, yet the request must still show the recorded 400 of 1000 and
        // count as running.
        Frame(host, 2, replay.Downloads, null);
        Assert.Equal((400, 1000), (request.ReceivedBytes, request.ExpectedBytes));
        Assert.Same(request, Assert.Single(WebRequest.Running));
        Frame(host, 3, replay.Downloads, null);
        Assert.True(request.IsDone);
        // Once published, the request reports its real size and not the recorded 1000: 'held-' and
        // 32 hex digits make 37 bytes.
        Assert.Equal($"held-{tag}".Length, request.ReceivedBytes);
        Assert.Empty(WebRequest.Running);
    }
}
