/*
 * Shows that a small set of records can pull lights and links out of a full glTF document. The
 * record classes mirror just the wanted branches, from GltfExtras down to SpotRecord and
 * LinkRecord, and Json.FromJson matches keys to field names and skips the rest. The single test
 * feeds it one document and checks the values found, the ones left at their defaults and a key of
 * the wrong case.
 */
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Storage;

#pragma warning disable CS0649, IDE1006 // records filled by the mapper, with the file's own key names

public class GltfExtras
{
    public ExtensionsRecord? extensions;
    public List<LinkRecord>? videoData;
    /// <summary>
    /// The odd casing is the key itself: matching is case-sensitive, so renaming this field would
    /// silently leave it null.
    /// </summary>
    public List<LinkRecord>? uRLData;
}

public class ExtensionsRecord
{
    public LightsRecord? KHR_lights_punctual;
}

public class LightsRecord
{
    public List<LightRecord>? lights;
}

public class LightRecord
{
    public string? name;
    public float[]? color;
    /// <summary>
    /// A light without this key reads as 0, which cannot be told apart from a written 0.
    /// </summary>
    public float intensity;
    public string? type;
    public float range;
    public SpotRecord? spot;
}

public class SpotRecord
{
    public float innerConeAngle;
    public float outerConeAngle;
}

public class LinkRecord
{
    public string? gameObjectName;
    public string? linkURL;
}

public class JsonGltfExtrasTests
{
    [Fact]
    public void The_extras_are_picked_out_of_a_whole_gltf_document()
    {
        // The node "Lamp" also has a KHR_lights_punctual object, but it lies inside the unmapped
        // "nodes" array and must not be mistaken for the one at the root.
        const string text = """
            {
              "asset": {"version": "2.0", "generator": "test"},
              "scene": 0,
              "scenes": [{"nodes": [0, 1]}],
              "nodes": [{"name": "Lamp", "extensions": {"KHR_lights_punctual": {"light": 0}}}, {"name": "Screen", "mesh": 0}],
              "meshes": [{"primitives": [{"attributes": {"POSITION": 0}}]}],
              "accessors": [{"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "max": [1, 1, 0], "min": [0, 0, 0]}],
              "buffers": [{"byteLength": 36, "uri": "data:application/octet-stream;base64,AAAA"}],
              "extensionsUsed": ["KHR_lights_punctual"],
              "extensions": {"KHR_lights_punctual": {"lights": [
                {"name": "Lamp", "color": [1, 0.5, 0.25], "intensity": 3, "type": "spot", "spot": {"outerConeAngle": 0.7853982}},
                {"name": "Sun", "type": "directional", "range": 0}
              ]}},
              "videoData": [{"gameObjectName": "Screen", "linkURL": "http://127.0.0.1/v.mp4"}],
              "URLData": [{"gameObjectName": "wrong case", "linkURL": "x"}],
              "uRLData": [{"gameObjectName": "Screen", "linkURL": "https://example.com/"}]
            }
            """;

        var extras = Json.FromJson<GltfExtras>(text);

        var lights = extras.extensions!.KHR_lights_punctual!.lights!;
        Assert.Equal(["Lamp", "Sun"], lights.Select(l => l.name));
        Assert.Equal([1f, 0.5f, 0.25f], lights[0].color!);
        Assert.Equal((3f, "spot", 0.7853982f), (lights[0].intensity, lights[0].type, lights[0].spot!.outerConeAngle));
        // "Sun" gives none of these three keys, so the number stays 0 and the references stay
        // null.
        Assert.Equal((0f, null, null), (lights[1].intensity, lights[1].color, lights[1].spot));
        Assert.Equal("http://127.0.0.1/v.mp4", Assert.Single(extras.videoData!).linkURL);
        // Single also proves that the "URLData" entry was not merged in.
        Assert.Equal("https://example.com/", Assert.Single(extras.uRLData!).linkURL);
    }
}
