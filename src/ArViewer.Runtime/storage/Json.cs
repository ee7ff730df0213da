using System.Buffers;
using System.Text;
using System.Text.Json;

namespace ArViewer.Runtime;

/// <summary>
/// Maps JSON text to and from plain records: keys match public instance fields by exact,
/// case-sensitive name. A JSON null is refused wherever the field is declared non-nullable
/// (<c>string name = ""</c>) and for list items unless the item type is declared nullable.
/// Thread-safe; type metadata is cached per type.
/// </summary>
public static class Json
{
    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 256 };

    /// <summary>Reads <paramref name="text"/> as a <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonMappingException">Invalid JSON, or a value that does not fit its field; never any other exception for bad text.</exception>
    public static T FromJson<T>(string text) => (T)FromJson(text, typeof(T))!;

    /// <summary>
    /// Reads a whole document that must hold a value: a file whose content is just <c>null</c>
    /// is as wrong as one that holds a number.
    /// </summary>
    /// <exception cref="JsonMappingException">As <see cref="FromJson{T}(string)"/>, and for a document that is null.</exception>
    public static T FromJsonRequired<T>(string text) where T : class =>
        FromJson<T?>(text) ?? throw new JsonMappingException("$", $"null where {JsonNotNullMapper.Kind(typeof(T))} is required");

    /// <inheritdoc cref="FromJson{T}(string)"/>
    public static object? FromJson(string text, Type type)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(type);
        var mapper = JsonValueMapper.For(type);
        var path = new JsonPath();
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), ReaderOptions);
        try
        {
            if (!reader.Read()) throw path.Error("no JSON value in the text");
            object? value = mapper.Read(ref reader, path);
            if (reader.Read()) throw path.Error("text after the end of the JSON value");
            if (value == null && type.IsValueType && Nullable.GetUnderlyingType(type) == null)
                throw path.Error($"null cannot be a {type.Name}");
            return value;
        }
        catch (JsonException e)
        {
            throw path.Error($"invalid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            // The reader raises these for text it has tokenised but cannot convert, such as an
            // escaped lone surrogate ("\ud800"); the caller only ever needs to handle one error.
            throw path.Error($"invalid text at byte {reader.TokenStartIndex + 1}: {e.Message}", e);
        }
    }

    /// <summary>Writes <paramref name="value"/> as JSON: compact (no whitespace) or indented by two spaces.</summary>
    /// <exception cref="JsonMappingException">A value that JSON cannot hold (a non-finite number, an unsupported type).</exception>
    public static string ToJson(object? value, bool indented = false)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        var options = new JsonWriterOptions { Encoder = MinimalJsonEncoder.Instance, Indented = indented, IndentSize = 2, NewLine = "\n" };
        using (var writer = new Utf8JsonWriter(buffer, options))
        {
            if (value == null) writer.WriteNullValue();
            else JsonValueMapper.For(value.GetType()).Write(writer, value, new JsonPath());
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
