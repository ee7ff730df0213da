/*
 * Fixes the exact text that Json.ToJson produces, since a change in order, spacing, escaping or
 * number format would alter stored files. The tests compare whole strings, and some read the
 * result back with Json.FromJson to show that nothing is lost. Values come from the shared record
 * types, whose declaration order decides the order of the keys.
 */
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Storage;

public class JsonWriteTests
{
    private static Projects Entry(string id, string? type, string? marker, float width, bool favorite) => new()
    {
        projectName = "Próba " + id,
        projectId = id,
        projectType = type,
        gltfLink = "/data/ArViewer/" + id + ".gltf",
        markerLink = marker,
        description = "Horizontális és Vertikális — „idézet”",
        markerWidth = width,
        favorite = favorite,
    };

    [Fact]
    public void A_catalogue_list_is_written_compact_in_field_order_with_text_kept_literal()
    {
        // The second entry has null strings and a zero width: nulls and zeros are written out, not
        // left out.
        var list = new List<Projects> { Entry("42", "Marker", "/marker/42.png", 21.5f, true), Entry("7", null, null, 0, false) };

        string json = Json.ToJson(list);

        const string expected =
            """[{"projectName":"Próba 42","projectId":"42","projectType":"Marker","gltfLink":"/data/ArViewer/42.gltf","markerLink":"/marker/42.png","description":"Horizontális és Vertikális — „idézet”","markerWidth":21.5,"favorite":true},""" +
            """{"projectName":"Próba 7","projectId":"7","projectType":null,"gltfLink":"/data/ArViewer/7.gltf","markerLink":null,"description":"Horizontális és Vertikális — „idézet”","markerWidth":0,"favorite":false}]""";
        Assert.Equal(expected, json);
    }

    [Fact]
    public void A_catalogue_entry_survives_a_round_trip()
    {
        // The width 0.1 has no exact binary form, so it comes back equal only if enough digits are
        // written.
        var entry = Entry("13", "Horizontal", null, 0.1f, true);

        // Written from an array and read as a list; both have the same JSON form.
        var back = Json.FromJson<List<Projects>>(Json.ToJson(new[] { entry }))[0];

        Assert.Equivalent(entry, back, strict: true);
        Assert.Equal(Json.ToJson(entry), Json.ToJson(back));
    }

    [Fact]
    public void Indented_output_uses_two_spaces_and_a_space_after_the_colon()
    {
        var value = new AllKinds { s = null, li = [], ai = [1, 2], inner = new Inner { i = 3 }, items = null, e = Kind.Marker };

        // A raw string takes its line breaks from the source file, so they are normalised to the
        // "\n" the writer uses. An empty list stays on one line as [], and fields not set above
        // show their initialisers, such as 42 and 1.5.
        string expected = """
            {
              "s": null,
              "b": false,
              "i": 42,
              "l": 0,
              "f": 1.5,
              "d": 0,
              "e": 1,
              "li": [],
              "ai": [
                1,
                2
              ],
              "inner": {
                "i": 3,
                "label": null
              },
              "pt": {
                "x": 0,
                "y": 0
              },
              "items": null
            }
            """.ReplaceLineEndings("\n");
        Assert.Equal(expected, Json.ToJson(value, indented: true));
    }

    [Fact]
    public void Base_class_fields_come_first_then_each_class_in_declaration_order()
    {
        // Walking the base class first gives zeta, alpha, middle, first; starting with the derived
        // class would put middle in front.
        var value = new Derived { zeta = 1, alpha = 2, middle = "m", first = true };

        Assert.Equal("""{"zeta":1,"alpha":2,"middle":"m","first":true}""", Json.ToJson(value));
    }

    /// <summary>
    /// The last case is the float just above 1: fewer digits would read back as 1, while widening
    /// to double would print many more.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(21.5f, "21.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-3f, "-3")]
    [InlineData(1.0000001f, "1.0000001")]
    public void Floats_are_written_in_shortest_round_trip_form(float value, string text)
    {
        // With two dollar signs only double braces are holes, so the single ones are literal JSON.
        Assert.Equal($$"""{"x":{{text}},"y":0}""", Json.ToJson(new Point { x = value }));
    }

    [Theory]
    [InlineData("Horizontális ő ű 😀 <>&'", "\"Horizontális ő ű 😀 <>&'\"")]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("line\nnext\ttab\u0001", "\"line\\nnext\\ttab\\u0001\"")]
    public void Strings_are_escaped_only_where_json_requires(string value, string json)
    {
        // Quotes, backslashes and control characters need escaping; <, >, & and the apostrophe do
        // not and stay readable.
        Assert.Equal(json, Json.ToJson(value));
        Assert.Equal(value, Json.FromJson<string>(json));
    }

    [Fact]
    public void Values_json_cannot_hold_fail_with_their_path()
    {
        // JSON has no NaN. The first point is valid, so the error must point at the second, index
        // 1, and its y field.
        var e = Assert.Throws<JsonMappingException>(() => Json.ToJson(new List<Point> { new(), new() { y = float.NaN } }));

        Assert.Equal("$[1].y", e.Path);
    }
}
