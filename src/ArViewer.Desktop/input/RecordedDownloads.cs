using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// While a run is recorded: notes which downloads were published in each frame, in order, so a
/// replay can publish them in the same places. Workers hand over; the list is the main thread's.
/// </summary>
internal sealed class RecordedDownloads : IDownloadOrder
{
    private readonly List<string> _published = new();

    public void Finished(WebRequest request, SynchronizationContext loop, Action publish) =>
        loop.Post(_ =>
        {
            _published.Add(request.Url);
            publish();
        }, null);

    /// <summary>The addresses published since the last call, in order; null when none were. Main thread.</summary>
    public List<string>? TakeFrame()
    {
        if (_published.Count == 0) return null;
        var frame = _published.ToList();
        _published.Clear();
        return frame;
    }
}
