using System.Runtime.CompilerServices;
using System.Text;

namespace ArViewer.Runtime;

/// <summary>
/// One GET download. Create it with <see cref="Get(string)"/>, <see cref="GetTexture"/> or
/// <see cref="GetAudio"/>, start it with <see cref="SendWebRequest"/>, then poll
/// <see cref="IsDone"/> from a frame routine, <c>await</c> it, or pass a completion callback.
/// Never throws for a failed download: see <see cref="Result"/> and <see cref="Error"/>.
/// <para>Threads: the download runs on the thread pool. Its outcome is published on the main
/// thread (posted to the frame loop that was running at <see cref="SendWebRequest"/>), so
/// every member below changes only between frames. With no frame loop running the outcome is
/// published on the worker as soon as it is known.</para>
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    private readonly Kind _kind;
    private readonly TaskCompletionSource<WebRequest> _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _abort = new();
    private Action<WebRequest>? _completion;
    private string? _text;
    private int _started;

    private WebRequest(string url, Kind kind)
    {
        Url = url;
        _kind = kind;
    }

    private enum Kind { Data, Texture, Audio }

    /// <summary>A request for text or bytes.</summary>
    public static WebRequest Get(string url) => new(url, Kind.Data);

    /// <summary>Starts a request for text or bytes and calls <paramref name="completion"/> on the main thread when it ends.</summary>
    public static WebRequest Get(string url, Action<WebRequest> completion)
    {
        var request = Get(url);
        request._completion = completion;
        request.SendWebRequest();
        return request;
    }

    /// <summary>A request whose body is decoded into <see cref="Texture"/> (PNG, JPEG) within the picture limit.</summary>
    public static WebRequest GetTexture(string url) => new(url, Kind.Texture);

    /// <summary>A request for an audio file: its bytes in <see cref="Data"/> and its <see cref="ContentType"/>.</summary>
    public static WebRequest GetAudio(string url) => new(url, Kind.Audio);

    /// <summary>The address as given: http(s), <c>file:</c> or an absolute local path.</summary>
    public string Url { get; }

    /// <summary>This request's time limit in seconds; 0 takes <see cref="NetLimits.TimeoutSeconds"/>. Set before sending.</summary>
    public float Timeout;

    /// <summary>This request's size limit in bytes; 0 takes <see cref="NetLimits.MaxDownloadBytes"/>. Set before sending.</summary>
    public long MaxBytes;

    /// <summary>This request's picture limit in pixels; 0 takes <see cref="NetLimits.MaxPicturePixels"/>. Set before sending.</summary>
    public long MaxPixels;

    /// <summary>True once the outcome is published (on the main thread).</summary>
    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status; 200 for a local file read; 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong in one line, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The body received (also for a protocol error); empty when none; null until done.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The body as UTF-8 text (a leading byte order mark dropped); null until done.</summary>
    public string? Text => _text ??= Data == null ? null : DecodeUtf8(Data);

    public long DownloadedBytes => Data?.LongLength ?? 0;

    /// <summary>The Content-Type of the answer (for local files, guessed from the extension), or null.</summary>
    public string? ContentType { get; private set; }

    /// <summary>The decoded picture of a successful <see cref="GetTexture"/> request, else null.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Starts the download once; later calls do nothing. Returns the request itself, which can be awaited.</summary>
    public WebRequest SendWebRequest()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return this;
        Track();
        var loop = MainThread.Context;
        var limits = new Limits(
            Timeout > 0 ? Timeout : NetLimits.TimeoutSeconds,
            MaxBytes > 0 ? MaxBytes : NetLimits.MaxDownloadBytes,
            MaxPixels > 0 ? MaxPixels : NetLimits.MaxPicturePixels);
        _ = Task.Run(async () =>
        {
            var outcome = await FetchAsync(limits);
            if (outcome.Result != WebRequestResult.Success) Log.Error($"GET {AddressForLog(Url)} failed: {outcome.Error}");
            var publication = new Publication(this, outcome);
            if (loop != null && Order is { } order)
            {
                // Running until published: a held download is still under way as far as the frames can tell.
                order.Finished(this, loop, () =>
                {
                    Untrack();
                    publication.Run();
                });
                return;
            }
            // Off the list as soon as the bytes are in: a frame loop that has gone never publishes.
            Untrack();
            if (loop != null) loop.Post(static s => ((Publication)s!).Run(), publication);
            else publication.Run(catchErrors: true);
        });
        return this;
    }

    /// <summary>When finished downloads are published; null: in the first frame after each ends. Set by the host before its frames run.</summary>
    public static IDownloadOrder? Order { get => EngineContext.Get<PublishOrder>().Value; set => EngineContext.Get<PublishOrder>().Value = value; }

    private sealed class PublishOrder
    {
        private volatile IDownloadOrder? _value;

        public IDownloadOrder? Value { get => _value; set => _value = value; }
    }

    /// <summary>Starts the request if needed; the task ends when the outcome is published.</summary>
    public Task<WebRequest> SendAsync()
    {
        SendWebRequest();
        return _finished.Task;
    }

    /// <summary>Lets component code write <c>await request</c>; it resumes in the caller's synchronization context.</summary>
    public TaskAwaiter<WebRequest> GetAwaiter() => SendAsync().GetAwaiter();

    /// <summary>Stops a running download; it ends as a connection error "aborted".</summary>
    public void Abort() => _abort.Cancel();

    public void Dispose() => Abort();

    private void Publish(Outcome outcome)
    {
        ResponseCode = outcome.Code;
        Error = outcome.Error;
        Data = outcome.Data;
        ContentType = outcome.ContentType;
        Texture = outcome.Texture;
        Result = outcome.Result;
        _shown = null;
        IsDone = true;
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private readonly record struct Limits(float TimeoutSeconds, long MaxBytes, long MaxPixels);

    private sealed record Outcome(WebRequestResult Result, long Code, string? Error, byte[] Data, string? ContentType = null, Texture2D? Texture = null);

    private sealed class Publication(WebRequest request, Outcome outcome)
    {
        public void Run(bool catchErrors = false)
        {
            request.Publish(outcome);
            try { request._completion?.Invoke(request); }
            catch (Exception e) when (catchErrors) { Log.Exception(e); }
            finally { request._finished.TrySetResult(request); }
        }
    }
}
