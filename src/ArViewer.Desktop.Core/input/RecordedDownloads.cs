using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// While a run is recorded: notes which downloads were published in each frame, in order, and
/// how far the running ones had come as it began (the frame is shown just that), so a replay
/// can show the same. Workers hand over; the lists are the main thread's.
/// </summary>
internal sealed class RecordedDownloads : IDownloadOrder
{
    private readonly List<string> _published = new();
    private List<long[]>? _progress;

    /// <summary>Before a frame runs: samples the running downloads' progress for it. Main thread.</summary>
    public void BeforeFrame()
    {
        _progress = null;
        foreach (var request in WebRequest.Running)
        {
            var (received, expected) = request.LiveProgress;
            request.ShowProgress(received, expected);
            (_progress ??= new()).Add([received, expected]);
        }
    }

    public void Finished(WebRequest request, SynchronizationContext loop, Action publish) =>
        loop.Post(_ =>
        {
            _published.Add(request.Url);
            publish();
        }, null);

    /// <summary>The addresses published since the last call, in order, and the frame's progress; each null when empty. Main thread.</summary>
    public (List<string>? Published, List<long[]>? Progress) TakeFrame()
    {
        var published = _published.Count == 0 ? null : _published.ToList();
        _published.Clear();
        var progress = _progress;
        _progress = null;
        return (published, progress);
    }
}
