using System.Diagnostics;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// While a run is replayed: holds each finished download back until the frame in which the
/// recording published it, publishes them in the recorded order, and shows the running ones as
/// far along as the recorded frame saw them. A download still running
/// at its frame is waited for (within its time limit), so the frame shows what the recorded one
/// showed. One the replay has not asked for by then holds back those after it, for a while. A
/// download the recording does not name is published at once. Workers hand over; frames release.
/// </summary>
internal sealed class ReplayedDownloads : IDownloadOrder
{
    // How long one download still running at its frame is waited for, beyond the time limit.
    private static readonly TimeSpan Margin = TimeSpan.FromSeconds(5);
    // Frames a download not yet asked for holds back the ones after it.
    private const int PatienceFrames = 600;

    private readonly object _lock = new();
    private readonly LinkedList<(int Frame, string Url)> _expected = new();
    private readonly List<Arrival> _arrived = new();
    private readonly SessionRecording _recording;

    public ReplayedDownloads(SessionRecording recording)
    {
        _recording = recording;
        for (int i = 0; i < recording.frames.Count; i++)
            foreach (string url in recording.frames[i].downloads ?? [])
                _expected.AddLast((i + 1, url));
    }

    /// <summary>Downloads of the recording not published yet.</summary>
    public int Waiting
    {
        get { lock (_lock) return _expected.Count; }
    }

    public void Finished(WebRequest request, SynchronizationContext loop, Action publish)
    {
        lock (_lock)
        {
            if (_expected.Any(e => e.Url == request.Url))
            {
                _arrived.Add(new Arrival(request.Url, loop, publish));
                Monitor.PulseAll(_lock);
                return;
            }
        }
        loop.Post(_ => publish(), null);
    }

    /// <summary>
    /// Before frame <paramref name="frame"/> (1-based) runs: queues what the recording published
    /// by then, in its order, and shows the running downloads as far along as they were. Main thread.
    /// </summary>
    public void BeforeFrame(int frame)
    {
        Release(frame);
        if (frame < 1 || frame > _recording.frames.Count) return;
        var progress = _recording.frames[frame - 1].progress ?? [];
        var running = WebRequest.Running;
        // A replay that has come apart from its recording shows the live counts.
        if (progress.Count != running.Count || progress.Any(p => p is not { Length: 2 })) return;
        for (int i = 0; i < running.Count; i++) running[i].ShowProgress(progress[i][0], progress[i][1]);
    }

    private void Release(int frame)
    {
        lock (_lock)
        {
            Stopwatch? waited = null;
            while (_expected.First is { } next && next.Value.Frame <= frame)
            {
                var (due, url) = next.Value;
                int found = _arrived.FindIndex(a => a.Url == url);
                if (found >= 0)
                {
                    var arrival = _arrived[found];
                    _arrived.RemoveAt(found);
                    _expected.RemoveFirst();
                    waited = null;
                    arrival.Loop.Post(_ => arrival.Publish(), null);
                    continue;
                }
                var limit = TimeSpan.FromSeconds(NetLimits.TimeoutSeconds) + Margin;
                if (WebRequest.Running.Any(r => r.Url == url))
                {
                    waited ??= Stopwatch.StartNew();
                    if (waited.Elapsed < limit)
                    {
                        Monitor.Wait(_lock, limit - waited.Elapsed);
                        continue;
                    }
                }
                else if (frame - due < PatienceFrames)
                {
                    return;
                }
                Log.Error($"Replay: the download of '{WebRequest.AddressForLog(url)}' did not end by frame {frame} (recorded in frame {due}); this replay may differ from its recording");
                _expected.RemoveFirst();
                waited = null;
            }
        }
    }

    private sealed record Arrival(string Url, SynchronizationContext Loop, Action Publish);
}
