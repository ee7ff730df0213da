/*
 * Checks the app's text tables for completeness and for how a language is chosen. All gathers the
 * declared texts of the runtime and the app, and other UI tests build on the same list. Slots
 * reduces a text to its placeholders so that two languages can be compared, and the remaining
 * tests read texts with and without a running engine.
 */
using System.Text.RegularExpressions;
using ArViewer.App.Shell;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Shell;

public class TextTableTests
{
    public static IEnumerable<(string Name, UiText Text)> All() => UiText.Declared(typeof(RuntimeTexts)).Concat(UiText.Declared(typeof(AppTexts)));

    /// <summary>Letters that only a Hungarian text has.</summary>
    public const string HungarianLetters = "áéíóöőúüűÁÉÍÓÖŐÚÜŰ";

    [Fact]
    public void Every_text_has_both_languages_with_the_same_values_to_fill()
    {
        var texts = All().ToList();
        Assert.NotEmpty(texts);
        foreach (var (name, text) in texts)
        {
            Assert.False(string.IsNullOrWhiteSpace(text.Hungarian), $"{name} has no Hungarian");
            Assert.False(string.IsNullOrWhiteSpace(text.English), $"{name} has no English");
            Assert.True(text.Hungarian != text.English, $"{name} is not translated: '{text.English}'");
            Assert.True(text.English.IndexOfAny(HungarianLetters.ToCharArray()) < 0, $"{name}'s English has Hungarian letters: '{text.English}'");
            // Slots sorts the placeholders, so a translation may reorder them: "{1} of {0}"
            // matches "{0}: {1}". A missing one, or "{0}" against "{0:0}", fails.
            Assert.Equal(Slots(text.Hungarian), Slots(text.English));
        }
    }

    [Fact]
    public void The_running_engine_picks_the_language_and_Hungarian_is_the_default()
    {
        var close = AppTexts.Dialogs.Close;
        // No host of this test is running yet, so this is the default; the last assertion expects
        // the same once the host is disposed.
        Assert.Equal("Bezárás", close.Now);
        using (var host = new HeadlessHost())
        {
            Assert.Equal(Language.Hungarian, host.Engine.Language);
            Assert.Equal("Bezárás", (string)close);
            // The language belongs to the engine, so the same text object changes its answer
            // without being fetched again.
            host.Engine.Language = Language.English;
            Assert.Equal("Close", (string)close);
            Assert.Equal("Reloaded: model.gltf", AppTexts.Project.Reloaded.Format("model.gltf"));
        }
        Assert.Equal("Frissítve: model.gltf", AppTexts.Project.Reloaded.Format("model.gltf"));
    }

    [Fact]
    public void Every_note_of_the_renderer_on_an_extension_reads_Hungarian_in_the_info_panel()
    {
        var notes = GltfExtensions.All.Where(e => e.Note != null).ToList();
        Assert.NotEmpty(notes);
        foreach (var info in notes)
        {
            // The note itself is the lookup key, and English gives it back unchanged. An
            // untranslated note would do the same in Hungarian, which the next check rules out.
            Assert.Equal(info.Note, AppTexts.ExtensionNotes.In(Language.English, info.Note));
            string hungarian = AppTexts.ExtensionNotes.In(Language.Hungarian, info.Note)!;
            Assert.True(hungarian != info.Note, $"{info.Name}'s note '{info.Note}' has no Hungarian");
        }
    }

    // The values a text fills, by index, with their formats ("{0:0}").
    private static List<string> Slots(string format) =>
        Regex.Matches(format, @"\{\d+(:[^}]*)?\}").Select(m => m.Value).Order(StringComparer.Ordinal).ToList();
}
