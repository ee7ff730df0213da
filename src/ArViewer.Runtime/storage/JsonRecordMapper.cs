using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace ArViewer.Runtime;

/// <summary>
/// A class with a parameterless constructor, or a struct: JSON keys map to its public instance
/// fields by exact name. Absent keys keep what the constructor set; unknown keys are skipped.
/// Fields are written in declaration order, base class fields first.
/// </summary>
internal sealed class JsonRecordMapper : JsonValueMapper
{
    private readonly Type _type;
    private readonly Field[] _fields;

    public JsonRecordMapper(Type type)
    {
        _type = type;
        _fields = OrderedFields(type).Select(f => new Field(f)).ToArray();
    }

    public static bool Supports(Type type) =>
        type != typeof(object) && !type.IsAbstract && !type.IsInterface && !type.IsPrimitive && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null);

    public override object? Read(ref Utf8JsonReader reader, JsonPath path)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            if (_type.IsValueType) throw WrongKind(ref reader, path, "an object");
            return null;
        }
        if (reader.TokenType != JsonTokenType.StartObject) throw WrongKind(ref reader, path, "an object");
        object record = Activator.CreateInstance(_type)!;
        int expected = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            int index = FindField(ref reader, expected);
            reader.Read();
            if (index < 0) { reader.Skip(); continue; }
            var field = _fields[index];
            path.PushKey(field.Name);
            field.Set(record, field.Mapper.Read(ref reader, path));
            path.Pop();
            expected = index + 1;
        }
        return record;
    }

    public override void Write(Utf8JsonWriter writer, object? value, JsonPath path)
    {
        if (value == null) { writer.WriteNullValue(); return; }
        writer.WriteStartObject();
        foreach (var field in _fields)
        {
            writer.WritePropertyName(field.Utf8Name);
            path.PushKey(field.Name);
            field.Mapper.Write(writer, field.Get(value), path);
            path.Pop();
        }
        writer.WriteEndObject();
    }

    /// <summary>Keys usually come in field order, so the next field is tried first.</summary>
    private int FindField(ref Utf8JsonReader reader, int expected)
    {
        if (expected < _fields.Length && reader.ValueTextEquals(_fields[expected].Utf8Name)) return expected;
        for (int i = 0; i < _fields.Length; i++)
            if (i != expected && reader.ValueTextEquals(_fields[i].Utf8Name)) return i;
        return -1;
    }

    private static IEnumerable<FieldInfo> OrderedFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Insert(0, t);
        var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken);
            foreach (var f in declared)
            {
                // A field hidden with 'new' keeps its place; the derived one is the one mapped.
                if (!byName.ContainsKey(f.Name)) order.Add(f.Name);
                byName[f.Name] = f;
            }
        }
        return order.Select(n => byName[n]);
    }

    private sealed class Field
    {
        private JsonValueMapper? _mapper;

        public Field(FieldInfo info)
        {
            Info = info;
            Name = info.Name;
            Utf8Name = Encoding.UTF8.GetBytes(info.Name);
            (Get, Set) = Accessors(info);
        }

        public FieldInfo Info { get; }
        public string Name { get; }
        public byte[] Utf8Name { get; }
        public Func<object, object?> Get { get; }
        public Action<object, object?> Set { get; }

        // Resolved on first use so that records can refer to themselves.
        public JsonValueMapper Mapper => _mapper ??= For(Info.FieldType, Nullability(Info));
    }

    // The context caches per module; one per call keeps it off shared state.
    private static NullabilityInfo? Nullability(FieldInfo info)
    {
        if (info.FieldType.IsValueType) return null;
        var declared = new NullabilityInfoContext().Create(info);
        return declared.WriteState == NullabilityState.Unknown ? null : declared;
    }

    /// <summary>
    /// Compiled accessors for class fields (faster than reflection on large lists);
    /// struct fields go through reflection, which writes into the boxed copy.
    /// </summary>
    private static (Func<object, object?>, Action<object, object?>) Accessors(FieldInfo info)
    {
        var owner = info.DeclaringType!;
        if (owner.IsValueType || info.IsInitOnly) return (info.GetValue, info.SetValue);
        var target = Expression.Parameter(typeof(object));
        var value = Expression.Parameter(typeof(object));
        var field = Expression.Field(Expression.Convert(target, owner), info);
        var get = Expression.Lambda<Func<object, object?>>(Expression.Convert(field, typeof(object)), target).Compile();
        var set = Expression.Lambda<Action<object, object?>>(
            Expression.Assign(field, Expression.Convert(value, info.FieldType)), target, value).Compile();
        return (get, set);
    }
}
