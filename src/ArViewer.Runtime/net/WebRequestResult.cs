namespace ArViewer.Runtime;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,

    /// <summary>A 2xx answer (or a local file) read whole and, for pictures, decoded.</summary>
    Success,

    /// <summary>No answer: refused, unreachable, reset, a missing local file, or an address that is not fetched.</summary>
    ConnectionError,

    /// <summary>An answer with a status outside 2xx; its body is still in <see cref="WebRequest.Text"/>.</summary>
    ProtocolError,

    /// <summary>The body was too large, or was no usable picture.</summary>
    DataProcessingError,

    /// <summary>The whole request, body included, took longer than its time limit.</summary>
    TimedOut,
}
