/*
 * Mappers for strings, booleans, floating-point numbers and nullable value types. Each Read checks
 * the current token and returns a boxed value or throws an error carrying the path; each Write
 * casts the value back to the exact type. Null is accepted by the string and nullable mappers and
 * refused by the others when reading.
 */
using System.Text.Json;

namespace ArViewer.Runtime;

internal sealed class JsonStringMapper : JsonValueMapper
{
    /// <summary>
    /// Null passes here even for a string declared non-nullable; JsonNotNullMapper, wrapped around
    /// this mapper, refuses it first.
    /// </summary>
    public override object? Read(ref Utf8JsonReader reader, JsonPath path) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Null => null,
        _ => throw WrongKind(ref reader, path, "a string"),
    };

    public override void Write(Utf8JsonWriter writer, object? value, JsonPath path)
    {
        if (value == null) writer.WriteNullValue();
        else writer.WriteStringValue((string)value);
    }
}

internal sealed class JsonBoolMapper : JsonValueMapper
{
    /// <summary>
    /// Boxed once and shared, so reading a boolean allocates nothing.
    /// </summary>
    private static readonly object True = true, False = false;

    public override object? Read(ref Utf8JsonReader reader, JsonPath path) => reader.TokenType switch
    {
        JsonTokenType.True => True,
        JsonTokenType.False => False,
        _ => throw WrongKind(ref reader, path, "true or false"),
    };

    public override void Write(Utf8JsonWriter writer, object? value, JsonPath path) => writer.WriteBooleanValue((bool)value!);
}

internal sealed class JsonFloatMapper : JsonValueMapper
{
    public override object? Read(ref Utf8JsonReader reader, JsonPath path)
    {
        if (reader.TokenType != JsonTokenType.Number) throw WrongKind(ref reader, path, "a number");
        // Parsing can succeed with infinity, as for 1e39, so the finite test is what catches
        // overflow. Lost precision is no error: 16777217 is read as 16777216.
        if (!reader.TryGetSingle(out float value) || !float.IsFinite(value))
            throw path.Error($"number {RawText(ref reader)} is out of range for a 32-bit float");
        return value;
    }

    public override void Write(Utf8JsonWriter writer, object? value, JsonPath path)
    {
        float f = (float)value!;
        // JSON has no form for NaN or infinity. Testing here gives an error with the path, which
        // the writer's own exception would lack.
        if (!float.IsFinite(f)) throw path.Error($"{f} cannot be written as a JSON number");
        writer.WriteNumberValue(f);
    }
}

internal sealed class JsonDoubleMapper : JsonValueMapper
{
    public override object? Read(ref Utf8JsonReader reader, JsonPath path)
    {
        if (reader.TokenType != JsonTokenType.Number) throw WrongKind(ref reader, path, "a number");
        // As with float, a literal such as 1e309 may parse to infinity and is refused here.
        if (!reader.TryGetDouble(out double value) || !double.IsFinite(value))
            throw path.Error($"number {RawText(ref reader)} is out of range for a double");
        return value;
    }

    public override void Write(Utf8JsonWriter writer, object? value, JsonPath path)
    {
        double d = (double)value!;
        if (!double.IsFinite(d)) throw path.Error($"{d} cannot be written as a JSON number");
        writer.WriteNumberValue(d);
    }
}

/// <summary>JSON null gives null; anything else is the inner type's value.</summary>
internal sealed class JsonNullableMapper(JsonValueMapper inner) : JsonValueMapper
{
    /// <summary>
    /// The inner result needs no wrapping, because a nullable value boxes as its plain value: int?
    /// 5 and int 5 are the same object type.
    /// </summary>
    public override object? Read(ref Utf8JsonReader reader, JsonPath path) =>
        reader.TokenType == JsonTokenType.Null ? null : inner.Read(ref reader, path);

    public override void Write(Utf8JsonWriter writer, object? value, JsonPath path)
    {
        // For the same reason a non-null value here is already the boxed inner type that the inner
        // mapper's cast expects.
        if (value == null) writer.WriteNullValue();
        else inner.Write(writer, value, path);
    }
}
