using System.Reflection;

namespace ArViewer.Desktop;

/// <summary>The program's version and the commit it was built from, as <c>--version</c> prints them.</summary>
internal static class AppVersion
{
    public static string Text => Describe(typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>"ArViewer 0.9.0 (commit abc1234)"; a build outside git has no commit in its metadata and says "unknown".</summary>
    internal static string Describe(string? informationalVersion)
    {
        string text = informationalVersion ?? "";
        int plus = text.IndexOf('+');
        string version = plus < 0 ? text : text[..plus];
        string commit = plus < 0 ? "" : text[(plus + 1)..];
        if (commit.Length > 7) commit = commit[..7];
        return $"ArViewer {(version.Length > 0 ? version : "unknown")} (commit {(commit.Length > 0 ? commit : "unknown")})";
    }
}
