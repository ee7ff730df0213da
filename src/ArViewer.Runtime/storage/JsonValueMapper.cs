using System.Collections.Concurrent;
using System.Reflection;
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

    /// <summary>
    /// The mapper of a declared place (a field, a list item) whose nullability is known: a
    /// reference declared non-nullable refuses JSON null, and list items follow their own
    /// declaration. Without any nullability (oblivious code) null stays allowed.
    /// </summary>
    public static JsonValueMapper For(Type type, NullabilityInfo? declared)
    {
        if (declared == null) return For(type);
        JsonValueMapper mapper = For(type);
        if (ListElement(type) is { } element)
        {
            var itemInfo = type.IsArray ? declared.ElementType : declared.GenericTypeArguments.FirstOrDefault();
            if (itemInfo != null && itemInfo.WriteState != NullabilityState.NotNull)
                mapper = new JsonListMapper(type, element, type.IsArray, For(element, itemInfo), itemsMayBeNull: true);
            else if (itemInfo != null && ListElement(element) != null)
                mapper = new JsonListMapper(type, element, type.IsArray, For(element, itemInfo), itemsMayBeNull: false);
        }
        bool reference = !type.IsValueType;
        return reference && declared.WriteState == NullabilityState.NotNull ? new JsonNotNullMapper(mapper, type) : mapper;
    }

    /// <summary>The item type of the list types the mapper reads, or null.</summary>
    internal static Type? ListElement(Type type) =>
        type.IsArray && type.GetArrayRank() == 1 ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;

    private static JsonValueMapper Create(Type type)
    {
        if (type == typeof(string)) return new JsonStringMapper();
        if (type == typeof(bool)) return new JsonBoolMapper();
        if (type == typeof(float)) return new JsonFloatMapper();
        if (type == typeof(double)) return new JsonDoubleMapper();
        if (type.IsEnum || JsonIntegerMapper.Supports(type)) return new JsonIntegerMapper(type);
        if (Nullable.GetUnderlyingType(type) is { } inner) return new JsonNullableMapper(For(inner));
        if (ListElement(type) is { } element) return new JsonListMapper(type, element, type.IsArray);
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

/// <summary>A place declared non-nullable: JSON null there is an error, whatever the type.</summary>
internal sealed class JsonNotNullMapper(JsonValueMapper inner, Type type) : JsonValueMapper
{
    public override object? Read(ref Utf8JsonReader reader, JsonPath path) =>
        reader.TokenType == JsonTokenType.Null ? throw path.Error($"null where {Kind(type)} is required") : inner.Read(ref reader, path);

    public override void Write(Utf8JsonWriter writer, object? value, JsonPath path) => inner.Write(writer, value, path);

    internal static string Kind(Type type) =>
        type == typeof(string) ? "a string" : ListElement(type) != null ? "an array" : "an object";
}

/// <summary>Fields of types the mapper does not know fail when they are met, not when the record is.</summary>
internal sealed class JsonUnsupportedMapper(Type type) : JsonValueMapper
{
    public override object? Read(ref Utf8JsonReader reader, JsonPath path) =>
        throw path.Error($"type {type.Name} cannot be mapped from JSON");

    public override void Write(Utf8JsonWriter writer, object? value, JsonPath path) =>
        throw path.Error($"type {type.Name} cannot be written as JSON");
}
