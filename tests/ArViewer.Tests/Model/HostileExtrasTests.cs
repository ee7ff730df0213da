/*
 * Feeds the loader extras with null items, broken text or bytes that are not UTF-8 and checks that
 * it fails with a precise message and adds no link. Two tests load a good model first and then
 * call LoadData on a bad file, so the exception reaches the test. The other loads the bad file
 * itself, where the same error shows up as a faulted outcome and a log line.
 */
using ArViewer.App.Model;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Model;

public class HostileExtrasTests
{
    /// <summary>
    /// The last case escapes half of a surrogate pair. The raw string keeps the backslash, so it is
    /// the JSON reader that meets the escape, and the lone half is no valid character.
    /// </summary>
    [Theory]
    [InlineData("null", "$", "null where an object is required")]
    [InlineData("""{"extensions":{"KHR_lights_punctual":{"lights":[null]}}}""", "$.extensions.KHR_lights_punctual.lights[0]", "null where an object is required")]
    [InlineData("""{"uRLData":[null]}""", "$.uRLData[0]", "null where an object is required")]
    [InlineData("""{"videoData":[{"gameObjectName":"Plane","linkURL":"http://127.0.0.1:9/v.mp4"},null]}""", "$.videoData[1]", "null where an object is required")]
    [InlineData("""{"audioData":[null]}""", "$.audioData[0]", "null where an object is required")]
    [InlineData("""{"uRLData":[{"gameObjectName":"Plane","linkURL":"\ud800"}]}""", "$.uRLData[0].linkURL", "invalid text")]
    public void Extras_with_null_items_or_broken_text_fail_with_the_place_and_build_nothing(string extras, string path, string problem)
    {
        using var s = new ModelScene();
        s.LoadThenPointAt(extras, ["Plane"]);

        var e = Assert.Throws<JsonMappingException>(() => s.Loader.LoadData(s.Parent));

        // The path counts items from 0, so a null after one good video entry is reported as
        // videoData[1].
        Assert.Equal(path, e.Path);
        Assert.StartsWith(problem, e.Problem);
        Assert.Empty(s.Parent.GetComponentsInChildren<Light>());
        Assert.Empty(s.Parent.GetComponentsInChildren<ArViewer.App.Placement.URLClick>());
    }

    [Theory]
    [InlineData(".gltf")]
    [InlineData(".glb")]
    public void Extras_read_while_the_model_imports_fail_after_the_import_as_a_direct_read_does(string kind)
    {
        using var s = new ModelScene();
        var extras = ModelScene.Extras("""{"uRLData":[null]}""");
        var path = kind == ".glb" ? s.WriteGlb("model.glb", ["Plane"], extras) : s.Write("model.gltf", ["Plane"], extras);

        Assert.True(s.LoadAndWait(path, ARType.None).Faulted);

        // The JSON text is logged on a line of its own; leaving out lines that start with
        // "Loading" keeps the failure message from satisfying this check.
        Assert.Contains(s.Log, l => l.Contains("\"uRLData\":[null]") && !l.StartsWith("Loading"));
        Assert.Contains(s.Log, l => l.StartsWith($"Loading '{path}' failed after the import: JsonMappingException") && l.Contains("$.uRLData[0]"));
        Assert.Empty(s.Parent.GetComponentsInChildren<ArViewer.App.Placement.URLClick>());
    }

    [Fact]
    public void A_model_file_that_is_not_utf8_is_refused_before_anything_is_built()
    {
        using var s = new ModelScene();
        s.LoadThenPointAt("", ["Plane"]);
        // 0x80 is a UTF-8 continuation byte with no lead byte before it. The JSON around it is
        // complete, so the encoding is the only thing wrong with the file.
        File.WriteAllBytes(s.Loader.urll!, [.. """{"uRLData":[{"gameObjectName":"Plane","linkURL":"x"""u8, 0x80, .. "\"}]}"u8]);

        var e = Assert.Throws<InvalidDataException>(() => s.Loader.LoadData(s.Parent));

        Assert.Contains("not valid UTF-8", e.Message);
        Assert.Empty(s.Parent.GetComponentsInChildren<ArViewer.App.Placement.URLClick>());
    }
}
