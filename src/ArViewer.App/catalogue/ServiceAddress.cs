namespace ArViewer.App.Catalogue;

/// <summary>
/// Addresses on the project service: the base address followed directly by a path. The desktop
/// sets <see cref="Base"/> at start, tests per test; read on the main thread.
/// </summary>
public static class ServiceAddress
{
    /// <summary>The service base address (http or https, no trailing slash).</summary>
    public static string Base { get; set; } = "";

    /// <summary>The base address followed by <paramref name="path"/>, which is appended unchanged.</summary>
    public static string For(string? path) => Base + path;

    public static string Project(string code) => For("/api/project/" + code);

    /// <summary>A user's project list; <paramref name="userId"/> is escaped as one path segment.</summary>
    public static string UserProjects(string userId) => For("/api/user/" + Uri.EscapeDataString(userId) + "/project");
}
