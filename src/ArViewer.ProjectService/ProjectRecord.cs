/*
 * Defines the project object of the JSON answers, the serializer options for it and the converter
 * for its two marker sizes. The attributes fix the key names, so a property can be renamed without
 * changing the JSON, but moving one changes the key order.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ArViewer.ProjectService;

/// <summary>One project as the service describes it; property order is the JSON key order.</summary>
public sealed record ProjectRecord
{
    [JsonPropertyName("id")] public int Id { get; init; }
    [JsonPropertyName("name")] public string? Name { get; init; }
    [JsonPropertyName("description")] public string? Description { get; init; }
    [JsonPropertyName("marker")] public string? Marker { get; init; }

    /// <summary>Centimetres; always written as a whole number because one client reads it as an integer.</summary>
    [JsonPropertyName("markerWidth"), JsonConverter(typeof(WholeNumberConverter))] public int MarkerWidth { get; init; }
    [JsonPropertyName("markerHeight"), JsonConverter(typeof(WholeNumberConverter))] public int MarkerHeight { get; init; }
    [JsonPropertyName("json")] public string? Json { get; init; }
    [JsonPropertyName("gltf")] public string? Gltf { get; init; }
    [JsonPropertyName("usdz")] public string? Usdz { get; init; }
    [JsonPropertyName("type")] public string? Type { get; init; }
    [JsonPropertyName("created")] public string? Created { get; init; }
    [JsonPropertyName("updated")] public string? Updated { get; init; }

    /// <summary>
    /// Null properties are written as null, so clients find each key in every project. The relaxed
    /// encoder leaves characters such as &lt; and &amp; unescaped, so this output must be encoded
    /// before it goes into HTML.
    /// </summary>
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}

/// <summary>Reads any JSON number (rounding fractions) and writes a whole number.</summary>
internal sealed class WholeNumberConverter : JsonConverter<int>
{
    /// <summary>
    /// Numbers and numeric strings are rounded half away from zero: 12.5 and "12.5" both give 13.
    /// The invariant culture keeps the point as decimal sign on every machine. Null gives 0, and a
    /// string that does not parse falls through to the exception.
    /// </summary>
    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.Number => (int)Math.Round(reader.GetDouble(), MidpointRounding.AwayFromZero),
            JsonTokenType.String when double.TryParse(reader.GetString(), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var d) => (int)Math.Round(d, MidpointRounding.AwayFromZero),
            JsonTokenType.Null => 0,
            _ => throw new JsonException("markerWidth/markerHeight must be a number"),
        };

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}
