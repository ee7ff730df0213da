using System.Collections.Concurrent;

namespace ArViewer.Runtime;

// How far each download has come, for progress bars. The worker counts the bytes; any thread may read them.
public sealed partial class WebRequest
{
    // The run's downloads (its EngineContext), so a test sees only its own.
    private sealed class RunningDownloads
    {
        public readonly ConcurrentDictionary<WebRequest, long> Set = new();
        public long Order;
    }

    private static RunningDownloads RunningSet => EngineContext.Get<RunningDownloads>();

    private RunningDownloads? _trackedIn;
    private long _received;
    private long _expected = -1;

    // What the frames are shown while running, when a recorded or replayed run fixes it per frame.
    private volatile Shown? _shown;

    /// <summary>Bytes of the body received so far (while running, and after).</summary>
    public long ReceivedBytes => _shown?.Received ?? Interlocked.Read(ref _received);

    /// <summary>The body's announced length in bytes; −1 when the server did not say.</summary>
    public long ExpectedBytes => _shown?.Expected ?? Interlocked.Read(ref _expected);

    /// <summary>The counts as the worker has them now, whatever the frames are shown.</summary>
    internal (long Received, long Expected) LiveProgress => (Interlocked.Read(ref _received), Interlocked.Read(ref _expected));

    /// <summary>
    /// Fixes what <see cref="ReceivedBytes"/> and <see cref="ExpectedBytes"/> say until the next
    /// call or the outcome: a recorded run samples them once a frame, and its replay gives back
    /// the recorded samples. Main thread, between frames.
    /// </summary>
    internal void ShowProgress(long received, long expected)
    {
        if (!IsDone) _shown = new Shown(received, expected);
    }

    private sealed record Shown(long Received, long Expected);

    /// <summary>The downloads sent and not yet finished, oldest first.</summary>
    /// <remarks>
    /// Read every frame by the progress bar: none running costs no list. One atomic snapshot: LINQ
    /// over the dictionary itself sizes an array by its count and then copies, so an entry removed
    /// in between leaves an empty (null) slot that sorts first.
    /// </remarks>
    public static IReadOnlyList<WebRequest> Running
    {
        get
        {
            var set = RunningSet.Set;
            return set.IsEmpty ? Array.Empty<WebRequest>() : set.ToArray().OrderBy(kv => kv.Value).Select(kv => kv.Key).ToList();
        }
    }

    /// <summary>What the download fetches, in the user's terms: a marker picture, a video, a model, …</summary>
    public DownloadKind What => _kind switch
    {
        Kind.Texture => DownloadKind.Picture,
        Kind.Audio => DownloadKind.Audio,
        _ => DownloadKinds.Guess(Url),
    };

    private void Track()
    {
        var running = _trackedIn = RunningSet;
        running.Set[this] = Interlocked.Increment(ref running.Order);
    }

    private void Untrack() => _trackedIn?.Set.TryRemove(this, out _);

    private void Expect(long? length) => Interlocked.Exchange(ref _expected, length ?? -1);

    private void Received(int n) => Interlocked.Add(ref _received, n);
}

public enum DownloadKind { Data, Model, Picture, Video, Audio, ProjectList }

internal static class DownloadKinds
{
    public static DownloadKind Guess(string url)
    {
        string path = Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.AbsolutePath : url;
        string ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is ".gltf" or ".glb" || path.Contains("/gltf", StringComparison.OrdinalIgnoreCase)) return DownloadKind.Model;
        if (ext is ".png" or ".jpg" or ".jpeg") return DownloadKind.Picture;
        if (ext is ".mp4" or ".webm" or ".mov") return DownloadKind.Video;
        if (ext is ".mp3" or ".ogg" or ".wav") return DownloadKind.Audio;
        if (path.Contains("/api/", StringComparison.Ordinal)) return DownloadKind.ProjectList;
        return DownloadKind.Data;
    }
}
