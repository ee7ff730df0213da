/*
 * Serialises a model to a single glTF string that needs no companion files. SharpGLTF first writes
 * into an in-memory dictionary; the text is then parsed as JSON, its buffers are inlined, light
 * defaults are filled in, and the scene extras are added at the top level. The model itself isn't
 * changed by the JSON edits.
 */
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace ArViewer.ProjectService.Gltf;

/// <summary>Writes a model as one self-contained glTF text with the scene extras as top-level keys.</summary>
internal static class GltfText
{
    public static string Write(ModelRoot model, SceneExtras extras)
    {
        // Receives each written asset under its file name, so the text is found again under the
        // name given to the writer and buffers under their uri.
        var outputs = new Dictionary<string, ArraySegment<byte>>();
        var context = WriteContext.CreateFromDictionary(outputs).WithTextSettings();
        // Images go into the text during writing, which leaves only the buffers for the loop
        // below.
        context.ImageWriting = ResourceWriteMode.EmbeddedAsBase64;
        context.MergeBuffers = true;
        context.JsonIndented = false;
        context.WriteTextSchema2("model.gltf", model);

        var root = JsonNode.Parse(outputs["model.gltf"].AsSpan())!.AsObject();
        // SharpGLTF writes buffers beside the text; fold them in so one download carries everything.
        foreach (var buffer in root["buffers"]?.AsArray() ?? [])
            if (buffer?["uri"]?.GetValue<string>() is { } uri && outputs.TryGetValue(uri, out var data))
                buffer["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(data);
        CompleteLights(root);
        AddPairs(root, "videoData", extras.Videos);
        AddPairs(root, "chromaVideoData", extras.ChromaVideos);
        // Sounds belong to no object, so their entries hold just the address. As with the pairs,
        // an empty list writes no key at all.
        if (extras.Audio.Count > 0)
            root["audioData"] = new JsonArray(extras.Audio.Select(url => (JsonNode)new JsonObject { ["linkURL"] = url }).ToArray());
        AddPairs(root, "uRLData", extras.Links);
        return root.ToJsonString();
    }

    // Readers of the lights take absent values as 0 and fail on a short colour, so defaults are written out.
    private static void CompleteLights(JsonObject root)
    {
        // A model without lights lacks part of this path; the null-conditional steps then end here
        // quietly.
        if (root["extensions"]?["KHR_lights_punctual"]?["lights"] is not JsonArray lights)
            return;
        foreach (var light in lights.OfType<JsonObject>())
        {
            // Only absent values are filled; anything the writer did emit is kept. A missing range
            // stays missing, which glTF reads as unlimited.
            light["color"] ??= new JsonArray(1f, 1f, 1f);
            light["intensity"] ??= 1f;
            if (light["type"]?.GetValue<string>() == "spot")
            {
                // The new object is attached to the light and kept in the local at once, so the
                // angles set below reach the output.
                if (light["spot"] is not JsonObject spot)
                    light["spot"] = spot = new JsonObject();
                spot["innerConeAngle"] ??= 0f;
                spot["outerConeAngle"] ??= MathF.PI / 4;
            }
        }
    }

    /// <summary>
    /// Writes an array of name and address objects in list order; names aren't checked against the
    /// scene's nodes.
    /// </summary>
    private static void AddPairs(JsonObject root, string key, List<(string GameObjectName, string LinkUrl)> pairs)
    {
        if (pairs.Count == 0)
            return;
        root[key] = new JsonArray(pairs
            .Select(p => (JsonNode)new JsonObject { ["gameObjectName"] = p.GameObjectName, ["linkURL"] = p.LinkUrl })
            .ToArray());
    }
}
