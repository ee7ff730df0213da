using ArViewer.App.Model;
using ArViewer.Runtime;

namespace ArViewer.Fuzz.Targets;

/// <summary>The scene extras of a model file, read as the loader reads them, then walked as it walks them.</summary>
internal static class ExtrasTarget
{
    public static void Run(byte[] input)
    {
        GLTFData data;
        try { data = Json.FromJsonRequired<GLTFData>(TextFile.Decode(input, "model.gltf")); }
        catch (Exception e) when (e is JsonMappingException or InvalidDataException) { return; }
        foreach (var light in data.extensions?.KHR_lights_punctual?.lights ?? [])
            if (light.spot != null) _ = LoadglTF.SpotAngle(light.spot);
        int names = (data.videoData?.Count(v => v.gameObjectName != null) ?? 0) + (data.uRLData?.Count(u => u.linkURL != null) ?? 0)
            + (data.chromaVideoData?.Count(c => c.linkURL != null) ?? 0) + (data.audioData?.Count(a => a.linkURL != null) ?? 0);
        GC.KeepAlive(names);
    }
}
