using System.Buffers;
using System.Text.Json;

namespace ArViewer.Runtime;

/// <summary>
/// The persistent store of small values: one JSON object in <c>preferences.json</c> in the app
/// data folder, read on first use after <see cref="Configure"/> and written atomically by
/// <see cref="Save"/>. Changes live in memory until then. Any thread (one lock). The store is the
/// run's (<see cref="EngineContext"/>), so each test keeps its own.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static Store S => EngineContext.Get<Store>();

    private sealed class Store
    {
        public readonly object Gate = new();
        public string? Path;
        public Dictionary<string, object>? Values;
    }

    /// <summary>Uses the file at <paramref name="filePath"/>; values are read from it on first use.</summary>
    public static void Configure(string filePath)
    {
        lock (S.Gate)
        {
            S.Path = System.IO.Path.GetFullPath(filePath);
            S.Values = null;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (S.Gate) return Values.TryGetValue(key, out var v) && v is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, (long)value);

    public static float GetFloat(string key, float defaultValue = 0)
    {
        lock (S.Gate)
        {
            if (!Values.TryGetValue(key, out var v)) return defaultValue;
            return v switch { float f => f, long l => l, _ => defaultValue };
        }
    }

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "only finite numbers can be stored");
        Set(key, value);
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (S.Gate) return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public static bool HasKey(string key)
    {
        lock (S.Gate) return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (S.Gate) Values.Remove(key);
    }

    public static void DeleteAll()
    {
        lock (S.Gate) Values.Clear();
    }

    /// <summary>Writes every value to the file, replacing it atomically.</summary>
    public static void Save()
    {
        lock (S.Gate) AtomicFile.WriteAllBytes(ConfiguredPath, Serialize(Values));
    }

    /// <summary>Forgets the file and the values (tests).</summary>
    internal static void Reset()
    {
        lock (S.Gate) { S.Path = null; S.Values = null; }
    }

    private static string ConfiguredPath => S.Path ?? throw new InvalidOperationException("Preferences are not configured yet (Preferences.Configure or AppPaths.Configure).");

    private static Dictionary<string, object> Values => S.Values ??= Load(ConfiguredPath);

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (S.Gate) Values[key] = value;
    }

    // Whole numbers are kept as long, other numbers as float, texts as string; other kinds are dropped.
    // GetString throws InvalidOperationException for an escaped lone surrogate.
    private static Dictionary<string, object> Load(string path)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
                else if (p.Value.ValueKind == JsonValueKind.Number)
                {
                    bool whole = !p.Value.GetRawText().AsSpan().ContainsAny(".eE");
                    if (whole && p.Value.TryGetInt64(out long l)) values[p.Name] = l;
                    else if (p.Value.TryGetSingle(out float f) && float.IsFinite(f)) values[p.Name] = f;
                }
            }
            return values;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {path} cannot be read, starting empty: {e.Message}");
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }
    }

    private static byte[] Serialize(Dictionary<string, object> values)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = MinimalJsonEncoder.Instance, NewLine = "\n" }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                switch (value)
                {
                    case long l: writer.WriteNumber(key, l); break;
                    case float f: writer.WriteNumber(key, f); break;
                    default: writer.WriteString(key, (string)value); break;
                }
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
