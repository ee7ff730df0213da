using System.Text.Json;
using System.Text.Json.Nodes;

namespace ArViewer.Runtime;

/// <summary>
/// Takes the punctual lights out of a document before SharpGLTF validates it. The scene extras
/// build lights from the same entries under their own, more forgiving rules (an entry without a
/// type, with two colour values or with an inner cone as wide as the outer is read, not refused),
/// so the importer must not refuse the whole model for them. What the import keeps is each node's
/// reference to a light by index, checked here. Import worker; stateless.
/// </summary>
internal static class GltfLightStrip
{
    private const string Extension = "KHR_lights_punctual";

    /// <summary>Whether the JSON names the extension at all (a cheap test before any parsing).</summary>
    public static bool Mentions(ReadOnlySpan<byte> json) => json.IndexOf("KHR_lights_punctual"u8) >= 0;

    /// <summary>The document without lights; fills <paramref name="nodeLights"/> with node index → light index.</summary>
    public static string Strip(string json, Dictionary<int, int> nodeLights)
    {
        if (JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 64 }) is not JsonObject root) return json;
        int lightCount = 0;
        if (root["extensions"] is JsonObject extensions)
        {
            if (extensions[Extension] is JsonObject own && own["lights"] is JsonArray lights) lightCount = lights.Count;
            extensions.Remove(Extension);
            // glTF forbids empty lists and SharpGLTF refuses them, so what becomes empty goes.
            if (extensions.Count == 0) root.Remove("extensions");
        }
        foreach (var listName in new[] { "extensionsUsed", "extensionsRequired" })
            if (root[listName] is JsonArray list)
                for (int i = list.Count - 1; i >= 0; i--)
                    if (list[i] is JsonValue v && v.TryGetValue<string>(out var name) && name == Extension) list.RemoveAt(i);
        foreach (var listName in new[] { "extensionsUsed", "extensionsRequired" })
            if (root[listName] is JsonArray { Count: 0 }) root.Remove(listName);

        if (root["nodes"] is JsonArray nodes)
            for (int i = 0; i < nodes.Count; i++)
            {
                if (nodes[i] is not JsonObject node || node["extensions"] is not JsonObject ext || ext[Extension] is not { } reference) continue;
                ext.Remove(Extension);
                if (ext.Count == 0) node.Remove("extensions");
                // Only a whole number that names an existing entry is a reference; anything else is ignored.
                if (reference is JsonObject r && r["light"] is JsonValue index && index.TryGetValue<double>(out var d)
                    && d == Math.Floor(d) && d >= 0 && d < lightCount)
                    nodeLights[i] = (int)d;
                else Log.Info($"glTF: node {i} names no light of the file; its light reference is ignored");
            }
        return root.ToJsonString();
    }
}
