namespace ArViewer.Runtime;

/// <summary>
/// Decides when finished downloads are published on the main thread. Without one (the usual
/// case) each is published in the first frame after it ends; a host that records a run notes
/// the frame, and one that replays a run holds each back to its recorded place.
/// </summary>
public interface IDownloadOrder
{
    /// <summary>
    /// <paramref name="request"/> has ended (called on its worker). <paramref name="publish"/>
    /// must run once, on the main thread: posted to <paramref name="loop"/>.
    /// </summary>
    void Finished(WebRequest request, SynchronizationContext loop, Action publish);
}
