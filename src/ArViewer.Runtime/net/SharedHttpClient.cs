using System.Net;

namespace ArViewer.Runtime;

/// <summary>
/// The one HttpClient of the process. Pooled connections are renewed so that DNS changes are
/// seen; time limits are per request, so the client's own is off. Redirects are not followed
/// here: <see cref="WebRequest"/> follows them itself and checks every hop. Thread-safe.
/// </summary>
internal static class SharedHttpClient
{
    public static readonly HttpClient Instance = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AutomaticDecompression = DecompressionMethods.All,
        AllowAutoRedirect = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        DefaultRequestVersion = HttpVersion.Version11,
    };
}
