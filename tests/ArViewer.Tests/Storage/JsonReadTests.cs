/*
 * Covers the reading half of the JSON mapper, mostly by filling AllKinds from short texts. The
 * first tests fix what is accepted: the supported field types, absent, unknown and null keys, and
 * arrays at the root. The later ones fix what is refused, with a path for values of the wrong
 * kind. Syntax errors raise the same exception type, so callers need to catch just one.
 */
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Storage;

public class JsonReadTests
{
    [Fact]
    public void Every_kind_of_field_is_read()
    {
        // The long is 2^53 + 1, which a double cannot hold; a reader going through double would
        // return 9007199254740992.
        const string text = """
            {"s":"Vertikális","b":true,"i":-7,"l":9007199254740993,"f":21.5,"d":0.1,"e":7,
             "li":[1,2,3],"ai":[4],"inner":{"i":5,"label":"in"},"pt":{"x":1,"y":-2.25},
             "items":[{"i":1},{"label":null}]}
            """;
        var r = Json.FromJson<AllKinds>(text);

        Assert.Equal("Vertikális", r.s);
        Assert.True(r.b);
        Assert.Equal(-7, r.i);
        Assert.Equal(9007199254740993L, r.l);
        Assert.Equal(21.5f, r.f);
        Assert.Equal(0.1, r.d);
        // Enums are read from their number, here 7.
        Assert.Equal(Kind.Other, r.e);
        Assert.Equal([1, 2, 3], r.li);
        Assert.Equal([4], r.ai!);
        Assert.Equal((5, "in"), (r.inner!.i, r.inner.label));
        Assert.Equal((1f, -2.25f), (r.pt.x, r.pt.y));
        Assert.Equal(2, r.items!.Count);
        Assert.Equal((1, null), (r.items[0].i, r.items[0].label));
        // An absent number and an explicit null label end up as the same defaults a new Inner has.
        Assert.Equal((0, null), (r.items[1].i, r.items[1].label));
    }

    [Fact]
    public void Absent_keys_keep_initialisers_and_unknown_keys_of_any_shape_are_skipped()
    {
        // "S" and "I" differ from real fields only by case, and "Property" names a property, which
        // the mapper does not fill. The nested arrays and objects check that skipping an unknown
        // value consumes all of it, or the following keys would be misread.
        const string text = """
            {"unknown":{"deep":[1,{"x":[[]]}],"n":null},"b":true,"more":[{"s":"no"},2,"three"],
             "S":"wrong case","I":1,"Property":"x","str":"y","num":1e300,"t":false,"n":null}
            """;
        var r = Json.FromJson<AllKinds>(text);

        Assert.True(r.b);
        // These values come from the field initialisers in AllKinds, so the object is built by its
        // constructor before any key is applied.
        Assert.Equal("initial", r.s);
        Assert.Equal(42, r.i);
        Assert.Equal(1.5f, r.f);
        Assert.Null(r.items);
        Assert.Equal("not mapped", r.Property);
    }

    [Fact]
    public void Json_null_gives_null_for_strings_records_and_lists()
    {
        var r = Json.FromJson<AllKinds>("""{"s":null,"inner":null,"li":null,"ai":null,"items":null}""");

        // An explicit null overrides the initialiser "initial", where an absent key would keep it.
        Assert.Null(r.s);
        Assert.Null(r.inner);
        Assert.Null(r.li);
        Assert.Null(r.ai);
    }

    [Fact]
    public void A_top_level_array_maps_to_a_list_or_an_array()
    {
        const string text = """[{"i":1},{"i":2,"label":"two"}]""";

        var list = Json.FromJson<List<Inner>>(text);
        var array = Json.FromJson<Inner[]>(text);

        Assert.Equal([1, 2], list.Select(x => x.i));
        Assert.Equal([1, 2], array.Select(x => x.i));
        Assert.Equal("two", array[1].label);
        Assert.Empty(Json.FromJson<List<int>>("[]"));
    }

    [Fact]
    public void Equal_escaped_and_literal_keys_match_the_same_field()
    {
        Assert.Equal("x", Json.FromJson<Inner>("{\"l\\u0061bel\":\"x\"}").label);
    }

    /// <summary>
    /// Integers are judged by how they are written: 20.0 and 2e1 both equal 20 but are refused.
    /// 3000000000 is above the int maximum of 2147483647, and 1e40 is above the float maximum of
    /// about 3.4e38. List positions in paths count from zero, so the "3" in [1,2,"3"] is at
    /// $.li[2].
    /// </summary>
    [Theory]
    [InlineData("""{"i":20.5}""", "$.i", "whole number")]
    [InlineData("""{"i":20.0}""", "$.i", "whole number")]
    [InlineData("""{"i":2e1}""", "$.i", "whole number")]
    [InlineData("""{"i":"20"}""", "$.i", "found a string")]
    [InlineData("""{"i":null}""", "$.i", "found null")]
    [InlineData("""{"i":3000000000}""", "$.i", "out of range")]
    [InlineData("""{"e":1.5}""", "$.e", "whole number")]
    [InlineData("""{"f":"1"}""", "$.f", "expected a number")]
    [InlineData("""{"f":1e40}""", "$.f", "out of range")]
    [InlineData("""{"b":1}""", "$.b", "true or false")]
    [InlineData("""{"s":5}""", "$.s", "expected a string, found a number")]
    [InlineData("""{"s":{}}""", "$.s", "found an object")]
    [InlineData("""{"inner":[1]}""", "$.inner", "expected an object, found an array")]
    [InlineData("""{"pt":null}""", "$.pt", "expected an object")]
    [InlineData("""{"li":{}}""", "$.li", "expected an array")]
    [InlineData("""{"li":[1,2,"3"]}""", "$.li[2]", "found a string")]
    [InlineData("""{"items":[{},{},{"i":1.5}]}""", "$.items[2].i", "whole number")]
    [InlineData("""{"inner":{"label":true}}""", "$.inner.label", "expected a string")]
    [InlineData("""[]""", "$", "expected an object, found an array")]
    public void Values_of_the_wrong_kind_fail_with_their_path(string text, string path, string problem)
    {
        var e = Assert.Throws<JsonMappingException>(() => Json.FromJson<AllKinds>(text));

        Assert.Equal(path, e.Path);
        Assert.Contains(problem, e.Message);
        // The message has to lead with the path, so a log line holding just the message still
        // tells where the value was.
        Assert.StartsWith(path + ":", e.Message);
    }

    /// <summary>
    /// Besides cut-off text, this covers an empty document, a trailing comma, single quotes and a
    /// second value after the first, which must not be silently ignored.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("""{"i":}""")]
    [InlineData("""{"items":[{"i":1},""")]
    [InlineData("""[1,]""")]
    [InlineData("""{'i':1}""")]
    [InlineData("""{"i":1} {}""")]
    [InlineData("""{"i":1,"i"}""")]
    [InlineData("nul")]
    public void Invalid_json_text_fails(string text)
    {
        Assert.Throws<JsonMappingException>(() => Json.FromJson<AllKinds>(text));
    }

    [Fact]
    public void A_top_level_null_is_null_for_a_class_and_an_error_for_a_struct()
    {
        Assert.Null(Json.FromJson<Inner>("null"));
        // A struct has no null to return, and a default Point would hide the missing value.
        Assert.Throws<JsonMappingException>(() => Json.FromJson<Point>("null"));
    }
}
