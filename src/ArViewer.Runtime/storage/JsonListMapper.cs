/*
 * Maps JSON arrays to lists and one-dimensional arrays by handing each item to the element type's
 * mapper. Read gathers items in a list and copies them into an array at the end if one is wanted;
 * Write walks either form through IList. Both keep one index segment on the path while inside the
 * array, so an item's error names its position.
 */
using System.Collections;
using System.Text.Json;

namespace ArViewer.Runtime;

/// <summary>
/// <c>List&lt;T&gt;</c> and <c>T[]</c>; JSON null gives null. A null item is an error unless the
/// item type is declared nullable (<c>List&lt;string?&gt;</c>): readers index their lists freely.
/// </summary>
internal sealed class JsonListMapper(Type listType, Type elementType, bool asArray,
    JsonValueMapper? element = null, bool itemsMayBeNull = false) : JsonValueMapper
{
    /// <summary>
    /// Either given by the caller, with the item's own nullability applied, or looked up on first
    /// use. Threads that race on the lookup store the same cached mapper.
    /// </summary>
    private JsonValueMapper? _element = element;

    private JsonValueMapper Element => _element ??= For(elementType);

    public override object? Read(ref Utf8JsonReader reader, JsonPath path)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw WrongKind(ref reader, path, "an array");
        var element = Element;
        var list = (IList)Activator.CreateInstance(asArray ? typeof(List<>).MakeGenericType(elementType) : listType)!;
        // One segment serves the whole array: SetIndex overwrites it for each item, so it must be
        // pushed before the loop. The third item reports as [2].
        path.PushIndex(0);
        for (int i = 0; reader.Read() && reader.TokenType != JsonTokenType.EndArray; i++)
        {
            path.SetIndex(i);
            // Value types are left to their own mapper: null in a list of int is refused there,
            // while in a list of int? it becomes a null item.
            if (reader.TokenType == JsonTokenType.Null && !itemsMayBeNull && !elementType.IsValueType)
                throw path.Error($"null where {JsonNotNullMapper.Kind(elementType)} is required");
            list.Add(element.Read(ref reader, path));
        }
        path.Pop();
        if (!asArray) return list;
        var array = Array.CreateInstance(elementType, list.Count);
        list.CopyTo(array, 0);
        return array;
    }

    public override void Write(Utf8JsonWriter writer, object? value, JsonPath path)
    {
        if (value == null) { writer.WriteNullValue(); return; }
        var element = Element;
        writer.WriteStartArray();
        path.PushIndex(0);
        int i = 0;
        foreach (var item in (IList)value)
        {
            path.SetIndex(i++);
            element.Write(writer, item, path);
        }
        path.Pop();
        writer.WriteEndArray();
    }
}
