/*
 * Fetches the glTF model of every demo project from one running service, shared by the whole
 * class, and checks what a viewer relies on. Some tests read the text as plain JSON, because the
 * scene extras are custom arrays at the root, and one also loads it through SharpGLTF with strict
 * validation. FetchAll supplies the models by project code, so failure messages can say which
 * project is at fault.
 */
using System.Text;
using System.Text.Json.Nodes;
using ArViewer.ProjectService.Demo;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Xunit;

namespace ArViewer.Tests.ProjectService;

public class DemoGltfTests(DemoServiceFixture service) : IClassFixture<DemoServiceFixture>
{
    /// <summary>
    /// The models are requested concurrently, and a single failed request fails the whole fetch.
    /// </summary>
    internal static async Task<Dictionary<string, string>> FetchAll(HttpClient http) =>
        (await Task.WhenAll(DemoContent.Projects.Select(async p => (p.Code, Text: await http.GetStringAsync($"/files/{p.Code}/model.gltf")))))
        .ToDictionary(x => x.Code, x => x.Text);

    [Fact]
    public async Task Every_model_is_self_contained_text_that_loads_strictly_with_named_meshes_colours_and_a_texture()
    {
        foreach (var (code, text) in await FetchAll(service.Http))
        {
            var json = JsonNode.Parse(text)!;
            // An entry without a uri yields null, which fails the check below just as an external
            // address does.
            var uris = new[] { "buffers", "images" }.SelectMany(k => json[k]?.AsArray() ?? []).Select(n => n!["uri"]?.GetValue<string>());
            Assert.All(uris, uri => Assert.StartsWith("data:", uri));

            // The reader calls this function only for resources outside the text, so throwing here
            // turns any such reference into a failure.
            var context = ReadContext.Create(uri => throw new IOException("external resource: " + uri));
            context.Validation = ValidationMode.Strict;
            var model = context.ReadTextSchema2(new MemoryStream(Encoding.UTF8.GetBytes(text)));

            var meshNodes = model.LogicalNodes.Where(n => n.Mesh is not null).ToList();
            Assert.True(meshNodes.Count >= 3, $"{code}: {meshNodes.Count} mesh nodes");
            Assert.All(model.LogicalNodes, n => Assert.False(string.IsNullOrEmpty(n.Name), $"{code}: unnamed node"));
            Assert.True(model.LogicalTextures.Count >= 1, $"{code}: no texture");
            // White is the default base colour in glTF, so one material with another value shows
            // that colours were really set.
            Assert.Contains(model.LogicalMaterials, m => m.FindChannel("BaseColor")?.Color is { } c && c != System.Numerics.Vector4.One);
            Assert.True(model.LogicalImages.All(i => i.Content.IsPng), $"{code}: non-PNG image");
        }
    }

    [Fact]
    public async Task A_colour_picked_for_a_material_is_stored_linear_so_it_shows_as_picked()
    {
        // The plant's pot was picked as #C0603A; glTF factors are linear, and the screen encodes them back to sRGB.
        var pots = (await FetchAll(service.Http)).Values
            .SelectMany(text => JsonNode.Parse(text)!["materials"]!.AsArray())
            .Where(m => m!["name"]?.GetValue<string>() == "Terracotta")
            .Select(m => m!["pbrMetallicRoughness"]!["baseColorFactor"]!.AsArray().Select(c => c!.GetValue<float>()).ToArray())
            .ToList();
        // Assert.All passes on an empty list, so a renamed material would otherwise go unnoticed.
        Assert.NotEmpty(pots);
        // This is the standard sRGB encoding, scaled to a byte. A linear red of about 0.527 comes
        // back as 192, which is 0xC0; storing 0.753, the picked value divided by 255, would come
        // out brighter.
        static int Encoded(float linear) =>
            (int)Math.Round(255 * (linear <= 0.0031308f ? 12.92f * linear : 1.055f * MathF.Pow(linear, 1 / 2.4f) - 0.055f));
        // Only red, green and blue are compared; the fourth factor is alpha.
        Assert.All(pots, f => Assert.Equal(new[] { 0xC0, 0x60, 0x3A }, f.Take(3).Select(Encoded)));
    }

    /// <summary>
    /// The first three are light types inside the lights extension and the other four are arrays at
    /// the root of the model, so the test takes a different path for each group.
    /// </summary>
    public static TheoryData<string> Extras => new() { "directional", "point", "spot", "videoData", "chromaVideoData", "audioData", "uRLData" };

    [Theory]
    [MemberData(nameof(Extras))]
    public async Task Some_model_carries_each_scene_extra_and_every_extra_names_what_it_needs(string extra)
    {
        // Counted across all models: a single model may lack the extra, but at least one has to
        // carry it.
        var found = 0;
        foreach (var (code, text) in await FetchAll(service.Http))
        {
            var root = JsonNode.Parse(text)!.AsObject();
            var nodes = root["nodes"]!.AsArray().Select(n => n!.AsObject()).ToList();
            if (extra is "directional" or "point" or "spot")
            {
                var lights = root["extensions"]?["KHR_lights_punctual"]?["lights"]?.AsArray() ?? [];
                for (var i = 0; i < lights.Count; i++)
                {
                    var light = lights[i]!;
                    if (light["type"]!.GetValue<string>() != extra)
                        continue;
                    found++;
                    Assert.Equal(3, light["color"]!.AsArray().Count);
                    Assert.NotNull(light["intensity"]);
                    if (extra == "spot")
                        Assert.True(light["spot"]!["outerConeAngle"]!.GetValue<double>() > 0);
                    // Nodes refer to a light by its index in the list, so i has to run over all
                    // lights, including those of other types. Exactly one node may hold each
                    // light, and it bears the same name.
                    var holder = Assert.Single(nodes, n => n["extensions"]?["KHR_lights_punctual"]?["light"]?.GetValue<int>() == i);
                    Assert.Equal(light["name"]!.GetValue<string>(), holder["name"]!.GetValue<string>());
                }
                continue;
            }
            foreach (var entry in root[extra]?.AsArray() ?? [])
            {
                found++;
                var url = entry!["linkURL"]!.GetValue<string>();
                if (extra == "uRLData")
                    Assert.Matches("^https?://", url);
                else
                    Assert.StartsWith(service.Host.BaseAddress + "/media/", url);
                // Audio entries are not required to name a node, whereas video and link entries
                // must name one that has a mesh to show or to tap.
                if (extra != "audioData")
                {
                    var name = entry["gameObjectName"]!.GetValue<string>();
                    Assert.True(nodes.Any(n => n["name"]?.GetValue<string>() == name && n["mesh"] is not null),
                        $"{code}: {extra} names {name}, which is no mesh node");
                }
            }
        }
        Assert.True(found > 0, $"no model uses {extra}");
    }

    [Fact]
    public async Task Links_open_the_projects_page_on_this_service()
    {
        foreach (var (code, text) in await FetchAll(service.Http))
            foreach (var entry in JsonNode.Parse(text)!["uRLData"]?.AsArray() ?? [])
            {
                // The link is an absolute address, so the client's own base address plays no part
                // and the link is followed exactly as written.
                var page = await service.Http.GetStringAsync(entry!["linkURL"]!.GetValue<string>());
                Assert.Contains(DemoContent.Projects.Single(p => p.Code == code).Name, page);
            }
    }
}
