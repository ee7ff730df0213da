/*
 * Maps JSON whole numbers to one integer or enum type. The constructor reduces the type to its
 * type code and a range, Read checks a literal against that range and boxes it in the exact target
 * type, and Write sends the value back as a number. State is set only in the constructor, so one
 * instance can serve many calls.
 */
using System.Text.Json;

namespace ArViewer.Runtime;

/// <summary>
/// Integer types and enums (as their integer value). Only JSON integer literals are accepted:
/// 20.0 and 2e1 are errors, so a fractional value never gets silently cut.
/// </summary>
internal sealed class JsonIntegerMapper : JsonValueMapper
{
    private readonly Type _type;
    private readonly TypeCode _code;
    /// <summary>
    /// Signed minimum and unsigned maximum, so that one pair of fields can hold both long.MinValue
    /// and ulong.MaxValue.
    /// </summary>
    private readonly long _min;
    private readonly ulong _max;

    public JsonIntegerMapper(Type type)
    {
        _type = type;
        _code = Type.GetTypeCode(type.IsEnum ? Enum.GetUnderlyingType(type) : type);
        (_min, _max) = _code switch
        {
            TypeCode.SByte => ((long)sbyte.MinValue, (ulong)sbyte.MaxValue),
            TypeCode.Byte => (0L, (ulong)byte.MaxValue),
            TypeCode.Int16 => (short.MinValue, (ulong)short.MaxValue),
            TypeCode.UInt16 => (0L, (ulong)ushort.MaxValue),
            TypeCode.Int32 => (int.MinValue, (ulong)int.MaxValue),
            TypeCode.UInt32 => (0L, (ulong)uint.MaxValue),
            TypeCode.Int64 => (long.MinValue, (ulong)long.MaxValue),
            _ => (0L, ulong.MaxValue),
        };
    }

    /// <summary>
    /// An enum reports the type code of its underlying type, hence the separate test that excludes
    /// enums here.
    /// </summary>
    public static bool Supports(Type type) => Type.GetTypeCode(type) is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16
        or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 && !type.IsEnum;

    public override object? Read(ref Utf8JsonReader reader, JsonPath path)
    {
        if (reader.TokenType != JsonTokenType.Number) throw WrongKind(ref reader, path, "a whole number");
        var raw = reader.ValueSpan;
        if (raw.IndexOfAny("."u8) >= 0 || raw.IndexOfAny("eE"u8) >= 0)
            throw path.Error($"expected a whole number, found {RawText(ref reader)}");
        object value;
        // A negative value passes on the minimum alone, since casting it to ulong would make it
        // huge. For byte, 300 fails against 255 and ends in the error; for ulong,
        // 18446744073709551615 does not fit a long and takes the next branch.
        if (reader.TryGetInt64(out long signed) && signed >= _min && (signed < 0 || (ulong)signed <= _max))
            value = Convert(signed);
        else if (_code == TypeCode.UInt64 && reader.TryGetUInt64(out ulong unsigned))
            value = unsigned;
        else
            throw path.Error($"number {RawText(ref reader)} is out of range for {_type.Name}");
        // Enum.ToObject does not check for a named member, so any number within the underlying
        // range is accepted.
        return _type.IsEnum ? Enum.ToObject(_type, value) : value;
    }

    public override void Write(Utf8JsonWriter writer, object? value, JsonPath path)
    {
        if (_code == TypeCode.UInt64) writer.WriteNumberValue(System.Convert.ToUInt64(value));
        else writer.WriteNumberValue(System.Convert.ToInt64(value));
    }

    /// <summary>
    /// Each arm boxes its own type: unboxing needs an exact match, so a boxed long could not be set
    /// into an int field. The casts lose nothing because Read has checked the range.
    /// </summary>
    private object Convert(long v) => _code switch
    {
        TypeCode.SByte => (sbyte)v,
        TypeCode.Byte => (byte)v,
        TypeCode.Int16 => (short)v,
        TypeCode.UInt16 => (ushort)v,
        TypeCode.Int32 => (int)v,
        TypeCode.UInt32 => (uint)v,
        TypeCode.Int64 => v,
        _ => (ulong)v,
    };
}
