using System.Collections.Concurrent;
using System.Text.Json;

namespace ArViewer.Runtime;

/// <summary>
/// Reads and writes the values of one .NET type. One mapper per type, made on first use and
/// shared by all threads (mappers hold no per-call state; the path is passed in).
/// </summary>
internal abstract class JsonValueMapper
{
    private static readonly ConcurrentDictionary<Type, JsonValueMapper> Cache = new();

    /// <summary>Reads the value whose first token the reader is on.</summary>
    public abstract object? Read(ref Utf8JsonReader reader, JsonPath path);

    public abstract void Write(Utf8JsonWriter writer, object? value, JsonPath path);

    public static JsonValueMapper For(Type type) => Cache.GetOrAdd(type, Create);

    private static JsonValueMapper Create(Type type)
    {
        if (type == typeof(string)) return new JsonStringMapper();
        if (type == typeof(bool)) return new JsonBoolMapper();
        if (type == typeof(float)) return new JsonFloatMapper();
        if (type == typeof(double)) return new JsonDoubleMapper();
        if (type.IsEnum || JsonIntegerMapper.Supports(type)) return new JsonIntegerMapper(type);
        if (Nullable.GetUnderlyingType(type) is { } inner) return new JsonNullableMapper(For(inner));
        if (type.IsArray && type.GetArrayRank() == 1) return new JsonListMapper(type, type.GetElementType()!, asArray: true);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new JsonListMapper(type, type.GetGenericArguments()[0], asArray: false);
        if (JsonRecordMapper.Supports(type)) return new JsonRecordMapper(type);
        return new JsonUnsupportedMapper(type);
    }

    /// <summary>A short name of the token for error messages.</summary>
    public static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };

    protected static string RawText(ref Utf8JsonReader reader) => System.Text.Encoding.UTF8.GetString(reader.ValueSpan);

    protected static JsonMappingException WrongKind(ref Utf8JsonReader reader, JsonPath path, string expected) =>
        path.Error($"expected {expected}, found {Describe(reader.TokenType)}");
}

/// <summary>Fields of types the mapper does not know fail when they are met, not when the record is.</summary>
internal sealed class JsonUnsupportedMapper(Type type) : JsonValueMapper
{
    public override object? Read(ref Utf8JsonReader reader, JsonPath path) =>
        throw path.Error($"type {type.Name} cannot be mapped from JSON");

    public override void Write(Utf8JsonWriter writer, object? value, JsonPath path) =>
        throw path.Error($"type {type.Name} cannot be written as JSON");
}
