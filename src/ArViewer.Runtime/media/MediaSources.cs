namespace ArViewer.Runtime;

/// <summary>
/// The source rules of the media players and downloads, for code that explains beforehand why a
/// source will not play: the same tests the video player and a download apply when they start.
/// Any thread.
/// </summary>
public static class MediaSources
{
    /// <summary>Why a video player refuses <paramref name="address"/>, or null when it plays it.</summary>
    public static string? VideoRefusal(string? address) => VideoAddress.Classify(address, out var refusal) == null ? refusal : null;

    /// <summary>Why a download of <paramref name="address"/> cannot start (it fetches http(s) and local files), or null.</summary>
    public static string? DownloadRefusal(string? address) => WebRequest.Refusal(address);

    /// <summary>True when videos are decoded here; without ffmpeg they show a placeholder picture.</summary>
    public static bool VideoDecoderPresent => Ffmpeg.Locate() != null;
}
