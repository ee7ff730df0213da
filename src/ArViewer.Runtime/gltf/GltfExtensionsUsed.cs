using System.Text.Json;

namespace ArViewer.Runtime;

/// <summary>
/// Whether a document may skip SharpGLTF's own check of the extensions it uses, which walks every
/// object of the read model by reflection (most of the read of a file of many meshes). The check
/// refuses an extension used but not declared in "extensionsUsed", and a picture format one
/// that must be required; here a document passes when every extension named anywhere in it (outside
/// extras) is declared and no texture names one. A document that does not pass is checked by
/// SharpGLTF as before. Import worker; stateless.
/// </summary>
internal static class GltfExtensionsUsed
{
    /// <summary>True when SharpGLTF's check could refuse nothing in <paramref name="root"/>, whose text is <paramref name="json"/>.</summary>
    public static bool NeedNoCheck(JsonElement root, ReadOnlySpan<byte> json)
    {
        // No key of that name, nor any escape that could spell one: nothing to look for.
        if (json.IndexOf("\"extensions\""u8) < 0 && json.IndexOf("\\u"u8) < 0) return true;
        var declared = new HashSet<string>(StringComparer.Ordinal);
        if (root.TryGetProperty("extensionsUsed", out var used))
        {
            if (used.ValueKind != JsonValueKind.Array) return false;
            foreach (var name in used.EnumerateArray())
                if (name.ValueKind == JsonValueKind.String) declared.Add(name.GetString()!);
        }
        if (root.TryGetProperty("textures", out var textures) && textures.ValueKind == JsonValueKind.Array)
            foreach (var texture in textures.EnumerateArray())
                if (texture.ValueKind == JsonValueKind.Object && texture.TryGetProperty("extensions", out _)) return false;
        return AllDeclared(root, declared);
    }

    // Depth-first with a stack of its own; JSON's depth is already bounded by the preflight's parse.
    private static bool AllDeclared(JsonElement root, HashSet<string> declared)
    {
        var pending = new Stack<JsonElement>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var element = pending.Pop();
            if (element.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in element.EnumerateArray())
                    if (item.ValueKind is JsonValueKind.Object or JsonValueKind.Array) pending.Push(item);
                continue;
            }
            foreach (var property in element.EnumerateObject())
            {
                var value = property.Value;
                if (value.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array)) continue;
                // Extras are the file's own data, never read for extensions.
                if (property.NameEquals("extras")) continue;
                if (property.NameEquals("extensions") && value.ValueKind == JsonValueKind.Object)
                    foreach (var extension in value.EnumerateObject())
                        if (!declared.Contains(extension.Name)) return false;
                pending.Push(value);
            }
        }
        return true;
    }
}
