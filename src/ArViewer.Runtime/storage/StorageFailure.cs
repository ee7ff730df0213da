using System.Text.RegularExpressions;

namespace ArViewer.Runtime;

/// <summary>Short reasons for failed file writes, for one-line messages that name the file themselves.</summary>
public static partial class StorageFailure
{
    /// <summary>The exception's message without the path that the runtime appends (" : 'path'") and without the final full stop.</summary>
    public static string Reason(Exception e) => AppendedPath().Replace(e.Message, "").TrimEnd('.');

    [GeneratedRegex(@" : '[^']*'$")]
    private static partial Regex AppendedPath();
}
