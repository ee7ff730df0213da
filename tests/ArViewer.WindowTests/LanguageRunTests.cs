/*
 * Runs the program for 30 frames with a language option or none, and gathers the texts in its
 * scene dump to see which language the first screen uses. A language the UI lacks must be refused
 * before a display is needed.
 */
using System.Text.Json;

namespace ArViewer.WindowTests;

/// <summary>The program started with a language: the texts of its first screen, read from the scene dump.</summary>
[Collection(DisplayCollection.Name)]
public sealed class LanguageRunTests(DisplayFixture display)
{
    /// <summary>
    /// Both words are checked in each row, so a screen that mixed the languages would fail.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, "Felfedezés", "Explore")]            // Hungarian by default
    [InlineData("--lang=en", "Explore", "Felfedezés")]
    [InlineData("--language=hu", "Felfedezés", "Explore")]
    public void The_first_screen_speaks_the_chosen_language(string? option, string shown, string absent)
    {
        using var folder = new TempFolder();
        string[] args = ["--frames", "30", "--dump-scene", folder.File("scene.json"), "--data", folder.File("data"), "--service", "http://127.0.0.1:9"];
        var result = DesktopProgram.Run(option != null ? [option, .. args] : args, display.Require());
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");

        var texts = Texts(JsonDocument.Parse(File.ReadAllText(folder.File("scene.json"))).RootElement.GetProperty("objects")).ToList();
        // The list is searched for a whole text: "Explore" inside a longer label would not count.
        Assert.Contains(shown, texts);
        Assert.DoesNotContain(absent, texts);
    }

    [Fact]
    public void An_unknown_language_is_refused_in_one_line()
    {
        var result = DesktopProgram.Run(["--lang", "de", "--frames", "1"], display: null, TimeSpan.FromSeconds(60));
        Assert.Equal(ArViewer.Desktop.Program.ExitBadSettings, result.ExitCode);
        Assert.Contains("lang: 'de' is not a language of the UI; give hu or en", result.Stderr + result.Stdout);
    }

    /// <summary>
    /// Goes depth first and leaves out empty texts. Every object must have a children property,
    /// even if empty, or GetProperty throws.
    /// </summary>
    private static IEnumerable<string> Texts(JsonElement objects)
    {
        foreach (var o in objects.EnumerateArray())
        {
            if (o.TryGetProperty("text", out var text) && text.GetString() is { Length: > 0 } t) yield return t;
            foreach (var inner in Texts(o.GetProperty("children"))) yield return inner;
        }
    }
}
