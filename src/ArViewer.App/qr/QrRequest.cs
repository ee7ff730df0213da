using ArViewer.App.Catalogue;

namespace ArViewer.App.Qr;

/// <summary>What a scanned text asks for, and the addresses the scan paths build. Any thread.</summary>
public static class QrRequest
{
    /// <summary>A text that names a user begins with these four capital letters.</summary>
    public const string UserPrefix = "USER";

    public static bool IsUserText(string text) => text.StartsWith(UserPrefix, StringComparison.Ordinal);

    /// <summary>
    /// The request for a scanned text: a user's project list (the whole text as one escaped path
    /// segment), or the text with every "webar" replaced by "api/project". Null when the result is
    /// no absolute http(s) address: such a text cannot be asked for.
    /// </summary>
    public static string? AddressFor(string text)
    {
        if (IsUserText(text))
            return ServiceAddress.TryFor("/api/user/" + Uri.EscapeDataString(text) + "/project", out string user) ? user : null;
        string address = text.Replace("webar", "api/project", StringComparison.Ordinal);
        return IsWebAddress(address) ? address : null;
    }

    /// <summary>An absolute http or https address without user info (which could hide another host).</summary>
    public static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.UserInfo.Length == 0;

    /// <summary>The address of a record's path on the service, or null (logged) when it would leave the service.</summary>
    public static string? OnService(string? path) => ServiceAddress.TryFor(path, out string address) ? address : null;

    /// <summary>A scanned text shortened for a message.</summary>
    public static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";
}
