/*
 * Fetches one address, from the web or from disk, and turns whatever happens into a single
 * Outcome. FetchAsync classifies Url, hands it to FetchWebAsync or ReadFileAsync, and both bring
 * the body in through ReadBoundedAsync, which enforces the size limit. Helpers signal trouble by
 * throwing, and FetchAsync maps each exception to a result, so a new kind of failure needs its
 * place in that catch order. One token, carrying both abort and deadline, runs through all the
 * reading. Refusal applies the same address classification without fetching anything.
 */
using System.Buffers;
using System.Net.Sockets;

namespace ArViewer.Runtime;

// The worker side of WebRequest: runs on the thread pool and touches no public state.
public sealed partial class WebRequest
{
    private async Task<Outcome> FetchAsync(Limits limits)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        // The cap of int.MaxValue milliseconds, about 2,147,483 s, keeps a huge configured limit
        // within what the timer accepts; a limit of 20 s passes through unchanged.
        deadline.CancelAfter(TimeSpan.FromSeconds(Math.Min(limits.TimeoutSeconds, int.MaxValue / 1000.0)));
        try
        {
            Outcome outcome = ClassifyAddress(Url) switch
            {
                Address.Web => await FetchWebAsync(new Uri(Url), limits, deadline.Token),
                Address.File => await ReadFileAsync(LocalPath(Url), limits, deadline.Token),
                _ => Fail(WebRequestResult.ConnectionError, $"unsupported address '{AddressForLog(Url)}': only http, https and local files are fetched"),
            };
            // A failed answer may carry a body too, such as an error page, so only a success is
            // decoded. Decoding stays inside the try so that its exceptions also become an
            // Outcome.
            return outcome.Result == WebRequestResult.Success && _kind == Kind.Texture ? Decode(outcome, limits) : outcome;
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            // The linked token fires for an abort and for the deadline alike. Testing _abort first
            // tells them apart, and an abort wins when both have happened.
            return Fail(WebRequestResult.ConnectionError, "aborted");
        }
        catch (OperationCanceledException)
        {
            return Fail(WebRequestResult.TimedOut, $"request timed out after {limits.TimeoutSeconds:0.###} s");
        }
        catch (TooLargeException)
        {
            return Fail(WebRequestResult.DataProcessingError, $"response larger than {limits.MaxBytes} bytes");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException or UnauthorizedAccessException)
        {
            // The outer message of a network exception is often general; the innermost one names
            // the cause.
            return Fail(WebRequestResult.ConnectionError, "cannot connect: " + Innermost(e).Message);
        }
        catch (Exception e)
        {
            // Whatever else goes wrong must still finish the request, or its waiters hang.
            return Fail(WebRequestResult.ConnectionError, $"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Redirects followed at most; each one stays on the first address's scheme, host and port.</summary>
    public const int MaxRedirects = 10;

    private async Task<Outcome> FetchWebAsync(Uri first, Limits limits, CancellationToken token)
    {
        var uri = first;
        // hops counts the redirects already taken: with a maximum of 10, the tenth is followed and
        // an eleventh redirect answer ends the request.
        for (int hops = 0; ; hops++)
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            // Returning once the headers are in lets the size be checked before the body is read.
            // The body is still on the connection then, so ReadAnswerAsync must be awaited before
            // response is disposed.
            using var response = await SharedHttpClient.Instance.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
            long code = (long)response.StatusCode;
            // A redirect code without a Location header is read as a final answer and ends as a
            // ProtocolError with its body.
            if (!IsRedirect(code) || response.Headers.Location is not { } location) return await ReadAnswerAsync(response, limits, token);
            // A redirect could lead a service request to another host: that hop is not taken.
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            // Each hop is compared with the first address, and before the hop limit is checked.
            if (!SameOrigin(first, next))
                return new Outcome(WebRequestResult.ProtocolError, code, $"redirect to '{AddressForLog(next.OriginalString)}' refused: it leaves {first.Scheme}://{first.Authority}", []);
            if (hops == MaxRedirects) return new Outcome(WebRequestResult.ProtocolError, code, $"more than {MaxRedirects} redirects", []);
            uri = next;
        }
    }

    private static bool IsRedirect(long code) => code is 301 or 302 or 303 or 307 or 308;

    private static bool SameOrigin(Uri first, Uri next) =>
        next.Scheme == first.Scheme
        && string.Equals(next.IdnHost, first.IdnHost, StringComparison.OrdinalIgnoreCase)
        && next.Port == first.Port
        && next.UserInfo == first.UserInfo;

    private async Task<Outcome> ReadAnswerAsync(HttpResponseMessage response, Limits limits, CancellationToken token)
    {
        long code = (long)response.StatusCode;
        // Without a declared length the comparison with null is false, and the limit is then
        // enforced by ReadBoundedAsync alone.
        if (response.Content.Headers.ContentLength > limits.MaxBytes) throw new TooLargeException();
        Expect(response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync(token);
        byte[] bytes = await ReadBoundedAsync(body, limits.MaxBytes, token);
        string? type = response.Content.Headers.ContentType?.ToString();
        if (response.IsSuccessStatusCode) return new Outcome(WebRequestResult.Success, code, null, bytes, type);
        string status = $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd();
        // The error body and its type are kept, so the caller can read what the server said.
        return new Outcome(WebRequestResult.ProtocolError, code, status, bytes, type);
    }

    private async Task<Outcome> ReadFileAsync(string path, Limits limits, CancellationToken token)
    {
        if (!File.Exists(path)) return Fail(WebRequestResult.ConnectionError, "no such file");
        // Refuses a large file before opening it; the bounded read below still catches one that
        // grows meanwhile.
        if (new FileInfo(path).Length > limits.MaxBytes) throw new TooLargeException();
        Expect(new FileInfo(path).Length);
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, useAsync: true);
        byte[] bytes = await ReadBoundedAsync(stream, limits.MaxBytes, token);
        // A file read reports 200, so it looks like a successful web answer.
        return new Outcome(WebRequestResult.Success, 200, null, bytes, GuessType(path));
    }

    // Decoding runs here on the worker; a texture may be made on any thread.
    private static Outcome Decode(Outcome downloaded, Limits limits)
    {
        // Either way the status code, raw bytes and content type of the download are kept.
        var picture = ImageCodec.TryDecode(downloaded.Data, limits.MaxPixels, out string? problem);
        return picture is { } p
            ? downloaded with { Texture = new Texture2D(p.Width, p.Height, p.Rgba) }
            : downloaded with { Result = WebRequestResult.DataProcessingError, Error = $"not a usable picture: {problem}" };
    }

    /// <summary>Reads to the end, failing as soon as more than <paramref name="limit"/> bytes came.</summary>
    private async Task<byte[]> ReadBoundedAsync(Stream stream, long limit, CancellationToken token)
    {
        var collected = new MemoryStream();
        byte[] chunk = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            int n;
            while ((n = await stream.ReadAsync(chunk, token)) > 0)
            {
                // Tested before writing, so collected never exceeds the limit: with a limit of 100
                // and 90 bytes held, 10 more pass and 11 throw.
                if (collected.Length + n > limit) throw new TooLargeException();
                collected.Write(chunk, 0, n);
                Received(n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return collected.ToArray();
    }

    private enum Address { Web, File, Other }

    private static Address ClassifyAddress(string? address)
    {
        if (string.IsNullOrEmpty(address)) return Address.Other;
        if (Path.IsPathFullyQualified(address)) return Address.File; // "/x" parses as a file URI on Unix too
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return Address.Other;
        if ((uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0) return Address.Web;
        return uri.IsFile && uri.IsLoopback ? Address.File : Address.Other;
    }

    /// <summary>Why <paramref name="address"/> cannot be fetched at all, or null when it is a web address or an existing local file.</summary>
    internal static string? Refusal(string? address) => ClassifyAddress(address) switch
    {
        Address.Web => null,
        Address.File => File.Exists(LocalPath(address!)) ? null : $"no file '{LocalPath(address!)}'",
        _ => $"unsupported address '{AddressForLog(address)}': only http, https and local files are fetched",
    };

    private static string LocalPath(string address) => Path.IsPathFullyQualified(address) ? address : new Uri(address).LocalPath;

    /// <summary>Scheme, host and path only: queries and user names may hold secrets.</summary>
    internal static string AddressForLog(string? address)
    {
        if (string.IsNullOrEmpty(address)) return "(empty address)";
        if (Path.IsPathFullyQualified(address)) return address;
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri))
            return uri.IsFile ? uri.LocalPath : $"{uri.Scheme}://{uri.Authority}{uri.AbsolutePath}";
        // Text that does not parse as an absolute URI is still cut at the first ? or #.
        int cut = address.IndexOfAny(['?', '#']);
        return cut < 0 ? address : address[..cut];
    }

    private static string? GuessType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".mp3" => "audio/mpeg",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".json" => "application/json",
        ".gltf" => "model/gltf+json",
        ".txt" => "text/plain",
        _ => null,
    };

    /// <summary>
    /// Code 0 marks a failure that has no HTTP status to report.
    /// </summary>
    private static Outcome Fail(WebRequestResult result, string error) => new(result, 0, error, []);

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e;
    }

    private sealed class TooLargeException : Exception;
}
