/*
 * Feeds broken text and misplaced nulls to the JSON mapper and broken bytes to the text file
 * reader. Both must answer with their own exception type that says where the fault lies: a path
 * such as $.items[1].label for JSON, a byte position for files. Two tests go further up, to the
 * service's project list and to the catalogue manager, which logs the mapping error instead of
 * letting it escape.
 */
using ArViewer.App.Catalogue;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Storage;

#pragma warning disable CS0649 // fields are set by the mapper
/// <summary>
/// The question marks carry the meaning here: the mapper reads the nullable annotations, also those
/// of list elements, to decide whether a null is acceptable.
/// </summary>
public class RequiredStrings
{
    public string name = "";
    public string? note;
    public List<string>? tags;
    /// <summary>
    /// The list and its elements are both nullable, unlike tags, where only the list itself may be
    /// null.
    /// </summary>
    public List<string?>? gaps;
    public List<float[]>? corners;
}
#pragma warning restore CS0649

public class JsonHostileTextTests
{
    [Theory]
    [InlineData("""{"s":"\ud800"}""", "$.s")] // a lone high surrogate
    [InlineData("""{"s":"\udc00x"}""", "$.s")] // a lone low surrogate
    [InlineData("""{"s":"\ud800\u0041"}""", "$.s")] // a high surrogate followed by no low one
    [InlineData("""{"items":[{"label":"ok"},{"label":"\ud83d"}]}""", "$.items[1].label")]
    public void Text_the_reader_cannot_convert_is_the_mappers_own_error_with_a_path(string text, string path)
    {
        // The escapes are legal JSON syntax, so the fault appears only when the string is
        // converted; that error too must surface as a JsonMappingException.
        var e = Assert.Throws<JsonMappingException>(() => Json.FromJson<AllKinds>(text));

        Assert.Equal(path, e.Path);
        Assert.Contains("invalid text", e.Problem);
    }

    [Fact]
    public void An_escaped_surrogate_pair_is_still_one_character()
    {
        Assert.Equal("😀", Json.FromJson<AllKinds>("""{"s":"\ud83d\ude00"}""").s);
    }

    [Theory]
    [InlineData("""{"name":null}""", "$.name", "null where a string is required")]
    [InlineData("""{"tags":[null]}""", "$.tags[0]", "null where a string is required")]
    [InlineData("""{"corners":[[1,2],null]}""", "$.corners[1]", "null where an array is required")]
    [InlineData("""[{"label":"a"},null]""", "$[1]", "null where an object is required")]
    public void Null_where_the_declaration_has_no_room_for_it_is_an_error(string text, string path, string problem)
    {
        // The one case that starts with a bracket needs a list as its target; the others are
        // objects with the annotated fields.
        var e = Assert.Throws<JsonMappingException>(() =>
            text.StartsWith('[') ? Json.FromJson<List<Inner>>(text) : Json.FromJson<RequiredStrings>(text));

        Assert.Equal(path, e.Path);
        Assert.Equal(problem, e.Problem);
    }

    [Fact]
    public void Null_stays_allowed_where_it_is_declared()
    {
        var r = Json.FromJson<RequiredStrings>("""{"note":null,"tags":null,"gaps":["a",null]}""");

        // The name key is absent, not null, so its initialiser "" stays.
        Assert.Equal(("", null, null), (r.name, r.note, r.tags));
        Assert.Equal(["a", null], r.gaps!);
        // A null root is accepted by FromJson even for a type written without a question mark;
        // FromJsonRequired is the strict variant.
        Assert.Null(Json.FromJson<Inner>("null"));
    }

    [Fact]
    public void A_document_that_must_hold_a_value_refuses_null()
    {
        var e = Assert.Throws<JsonMappingException>(() => Json.FromJsonRequired<List<Inner>>("null"));
        Assert.Equal("$: null where an array is required", e.Message);
        // The surrounding spaces must not hide the null.
        Assert.Throws<JsonMappingException>(() => Json.FromJsonRequired<Inner>(" null "));
    }

    [Theory]
    [InlineData("""{"projects":[null]}""", "$.projects[0]")]
    [InlineData("""{"projects":[{"id":1,"name":"\ud800"}]}""", "$.projects[0].name")]
    public void A_service_list_with_a_null_record_or_a_broken_text_does_not_parse(string answer, string path)
    {
        Assert.Equal(path, Assert.Throws<JsonMappingException>(() => Json.FromJson<TheProjects>(answer)).Path);
    }

    [Theory]
    [InlineData("""{"project":{"id":1,"name":"\ud800"}}""")]
    [InlineData("""{"project":{"id":1,"type":"3d","gltf":"/m\udfff"}}""")]
    public void A_sample_answer_with_a_broken_text_is_logged_and_adds_nothing(string answer)
    {
        using var world = new ArViewer.Tests.Catalogue.CatalogueWorld("http://127.0.0.1:9");
        var manager = world.StartManager();

        // Hands the answer over directly, so no request has to reach the address.
        var handling = manager.OnRequestFinished(WebRequest.Get("http://127.0.0.1:9/x"), answer);

        // Already complete on return, so the checks below need no waiting.
        Assert.True(handling.IsCompletedSuccessfully);
        Assert.Empty(manager.contentList);
        // The path in the log starts at $.project. because both broken strings sit inside that
        // object.
        Assert.Contains(world.Errors, e => e.StartsWith("Sample project answer does not parse: $.project.", StringComparison.Ordinal));
    }
}

public class StrictTextFileTests
{
    /// <summary>
    /// Positions count from 1 and name the start of the bad sequence: in 61 62 C3 the lone lead
    /// byte C3 is the third byte, so 3 is expected.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x61, 0xFF, 0x62 }, 2)] // a byte that never starts UTF-8
    [InlineData(new byte[] { 0x61, 0x62, 0xC3 }, 3)] // a sequence cut at the end
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, 1)] // an encoded surrogate
    [InlineData(new byte[] { 0xC0, 0xAF }, 1)] // an overlong form
    public void Bytes_that_are_not_utf8_are_refused_with_the_first_bad_byte(byte[] bytes, int at)
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("f.txt"), bytes);

        var e = Assert.Throws<InvalidDataException>(() => TextFile.ReadAllText(folder.File("f.txt")));

        Assert.Equal($"{folder.File("f.txt")}: not valid UTF-8 at byte {at}", e.Message);
    }

    [Fact]
    public void Valid_text_reads_whole_without_its_byte_order_mark()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("f.txt"), [0xEF, 0xBB, 0xBF, .. "Árvíztűrő 😀"u8]);

        Assert.Equal("Árvíztűrő 😀", TextFile.ReadAllText(folder.File("f.txt")));
        // An empty file is valid text and reads as "", not as an error.
        File.WriteAllBytes(folder.File("e.txt"), []);
        Assert.Equal("", TextFile.ReadAllText(folder.File("e.txt")));
    }
}
