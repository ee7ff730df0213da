using ArViewer.Runtime;

namespace ArViewer.App.Catalogue;

/// <summary>
/// Addresses on the project service: the base address followed directly by a path. The
/// composition root sets <see cref="Base"/> at start, in the run's <see cref="EngineContext"/>;
/// read on the main thread.
/// </summary>
public static class ServiceAddress
{
    /// <summary>The service base address (http or https, no trailing slash).</summary>
    public static string Base { get => EngineContext.Get<Setting>().Base; set => EngineContext.Get<Setting>().Base = value; }

    private sealed class Setting
    {
        public string Base = "";
    }

    /// <summary>
    /// The base address followed by <paramref name="path"/>, which is appended unchanged, as long
    /// as the result stays on the service's scheme, host and port. Paths come from service records
    /// and scanned codes: "@other-host/x" would turn the base into user info, ".other-host" would
    /// lengthen its host name.
    /// </summary>
    /// <exception cref="RefusedAddressException">The result leaves the service (already logged).</exception>
    public static string For(string? path) =>
        TryFor(path, out string address) ? address : throw new RefusedAddressException(Refusal(path));

    /// <summary>As <see cref="For"/>, but a refused path gives false and an error log line.</summary>
    public static bool TryFor(string? path, out string address)
    {
        address = Base + path;
        if (StaysOnService(address)) return true;
        Log.Error(Refusal(path));
        address = "";
        return false;
    }

    public static string Project(string code) => For("/api/project/" + code);

    /// <summary>A user's project list; <paramref name="userId"/> is escaped as one path segment.</summary>
    public static string UserProjects(string userId) => For("/api/user/" + Uri.EscapeDataString(userId) + "/project");

    private static bool StaysOnService(string address)
    {
        if (!Uri.TryCreate(Base, UriKind.Absolute, out var service) || !IsWeb(service)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var result) || !IsWeb(result)) return false;
        return result.Scheme == service.Scheme
            && string.Equals(result.IdnHost, service.IdnHost, StringComparison.OrdinalIgnoreCase)
            && result.Port == service.Port
            && result.UserInfo == service.UserInfo;
    }

    private static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private static string Refusal(string? path) =>
        Uri.TryCreate(Base, UriKind.Absolute, out var service) && IsWeb(service)
            ? $"Address refused: the path '{Shorten(path)}' does not stay on the service {service.Scheme}://{service.Authority}"
            : $"Address refused: no service address is set (path '{Shorten(path)}')";

    private static string Shorten(string? path) => path == null ? "" : path.Length <= 120 ? path : path[..120] + "…";
}
