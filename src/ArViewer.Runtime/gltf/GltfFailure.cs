/*
 * Chooses a wording from an exception's type, then rewords known parser and framework messages by
 * pattern. GltfImporter.LoadAsync passes whatever it catches to Describe and keeps the result as
 * the load's Error. Describe sends library text through Tidy or WrongKind, and OneLine shapes the
 * final string. The patterns depend on the exact English text of those messages; one that no
 * longer matches leaves its part unchanged, so the result reads worse but nothing fails.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using SharpGLTF.Validation;

namespace ArViewer.Runtime;

/// <summary>
/// Turns whatever an import threw into one line that says what is wrong in the file. The parser
/// validates most of a document, but some faults (a string where a number belongs, an unknown
/// accessor type) still surface as the framework's own exceptions from deep inside it.
/// Stateless; any thread.
/// </summary>
internal static partial class GltfFailure
{
    private const string NotGltf = "the file is not valid glTF: ";

    /// <summary>
    /// The first matching arm wins, so the two guarded arms must stay above the broad one that also
    /// lists InvalidOperationException and FormatException; below it they would never be reached.
    /// </summary>
    public static string Describe(Exception e) => OneLine(e switch
    {
        GltfImportException => Tidy(e.Message),
        ModelException => NotGltf + Tidy(e.Message),
        JsonException => "not valid JSON: " + e.Message,
        InvalidOperationException when FromJsonReader(e) => NotGltf + WrongKind(e.Message),
        NotImplementedException or NotSupportedException =>
            NotGltf + "it uses a value or feature that glTF 2.0 does not define or this importer does not support",
        FormatException when e.Message.Contains("Base-64", StringComparison.Ordinal) => NotGltf + "a data URI does not hold valid base64",
        ArgumentException or IndexOutOfRangeException or KeyNotFoundException or InvalidCastException or OverflowException
            or FormatException or NullReferenceException or InvalidOperationException =>
            NotGltf + "an index, count or value is out of range or of the wrong kind (" + Tidy(e.Message) + ")",
        OutOfMemoryException or InsufficientExecutionStackException => "the file is too large or too deeply nested to import",
        IOException or UnauthorizedAccessException => "cannot read the file: " + e.Message,
        _ => NotGltf + e.GetType().Name + ": " + e.Message,
    });

    /// <summary>
    /// Source usually holds the throwing assembly's name but can be set to something else, so the
    /// throwing method's namespace is tried too. A null anywhere in that chain counts as no match.
    /// </summary>
    private static bool FromJsonReader(Exception e) =>
        e.Source == "System.Text.Json" || e.TargetSite?.DeclaringType?.Namespace?.StartsWith("System.Text.Json", StringComparison.Ordinal) == true;

    // "Cannot get the value of a token type 'String' as a number." → "a string stands where a number belongs".
    private static string WrongKind(string message)
    {
        if (message.Contains("surrogate", StringComparison.Ordinal))
            return "a text in its JSON holds half of a character (an escaped lone surrogate such as \\ud800)";
        var m = TokenAs().Match(message);
        if (!m.Success) return "a value in its JSON is of the wrong kind (" + message + ")";
        // The second group already carries its article ("a number"), while the first is a bare
        // token name that Token turns into a word fitting after "a".
        return $"a {Token(m.Groups[1].Value)} stands where {m.Groups[2].Value} belongs";
    }

    private static string Token(string type) => type switch
    {
        "StartObject" => "JSON object",
        "StartArray" => "JSON array",
        "True" or "False" => "boolean",
        _ => type.ToLowerInvariant(),
    };

    // The parser's messages name the place well but word the fault for its own developers.
    private static string Tidy(string message)
    {
        // Goes first because RequiredExtension captures up to the end of the message and would
        // take the parameter note in with the extension names.
        message = ParameterNote().Replace(message, "");
        // Must precede RequiredExtension, which matches only when "Extensions: " opens the
        // message.
        if (message.StartsWith("ModelRoot ", StringComparison.Ordinal)) message = message["ModelRoot ".Length..];
        message = RunsPast().Replace(message, m => $"bytes {m.Groups[1].Value} + {m.Groups[2].Value} run past its end ({m.Groups[3].Value} bytes)");
        // For example, ".7 exceeds the number of available items (5)" becomes "index 7 is out of
        // range (the file has 5)".
        message = Exceeds().Replace(message, m => $"index {m.Groups[1].Value} is out of range (the file has {m.Groups[2].Value})");
        message = UnknownValue().Replace(message, m => $"unknown {m.Groups[2].Value} '{m.Groups[1].Value}'");
        message = RequiredExtension().Replace(message, m => "it requires an extension this importer does not support: " + m.Groups[1].Value);
        // Replaces the whole message, dropping any place it named.
        if (message.Contains("not a valid Base-64 string", StringComparison.Ordinal)) return "a data URI does not hold valid base64";
        return message
            .Replace("Exception of type 'System.Text.Json.JsonException' was thrown.", "its JSON does not have the shape glTF requires", StringComparison.Ordinal)
            .Replace("Index was out of range. Must be non-negative and less than the size of the collection.", "an index or a list is out of range", StringComparison.Ordinal)
            .Replace("Unexpected token Null", "a null where a value belongs", StringComparison.Ordinal)
            .Replace("Empty array found.", "an empty array where entries belong", StringComparison.Ordinal);
    }

    private static string OneLine(string text)
    {
        int cut = text.IndexOfAny(['\r', '\n']);
        return (cut < 0 ? text : text[..cut]).Trim();
    }

    /// <summary>
    /// The end anchor makes the lazy second group stretch over the whole phrase, yet leave out a
    /// final full stop.
    /// </summary>
    [GeneratedRegex(@"token type '(\w+)' as (an? [\w ]+?)\.?$")]
    private static partial Regex TokenAs();

    [GeneratedRegex(@" \(Parameter '[^']*'\)")]
    private static partial Regex ParameterNote();

    [GeneratedRegex(@"\.(\d+)\+(\d+) exceeds the number of available items \((\d+)\)\.?")]
    private static partial Regex RunsPast();

    [GeneratedRegex(@"\.(\d+) exceeds the number of available items \((\d+)\)\.?")]
    private static partial Regex Exceeds();

    /// <summary>
    /// The optional prefix drops a namespace: "Value 'VEC5' not found in 'A.B.Kind'" gives "unknown
    /// Kind 'VEC5'".
    /// </summary>
    [GeneratedRegex(@"Value '([^']*)' not found in '(?:[\w.]+\.)?(\w+)'")]
    private static partial Regex UnknownValue();

    [GeneratedRegex(@"^Extensions: (.+)$")]
    private static partial Regex RequiredExtension();
}
