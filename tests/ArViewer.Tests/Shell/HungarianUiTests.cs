using System.Text.RegularExpressions;
using ArViewer.App;
using ArViewer.App.Check;
using ArViewer.App.Qr;
using ArViewer.Runtime;
using ArViewer.Tests.Catalogue;
using Xunit;

namespace ArViewer.Tests.Shell;

/// <summary>
/// The app started with no language set speaks Hungarian on the surfaces that a window user reads
/// most: the project check in the info panel, the controls' help (F1) with the status line, the
/// tracking diagnostics (F2), and the pop-up of a scan that opens nothing. The project's own names and files are left out.
/// </summary>
public sealed class HungarianUiTests(DemoService service) : IClassFixture<DemoService>, IDisposable
{
    private AppWalk? _walk;

    public void Dispose() => _walk?.Dispose();

    // Every English text of the tables cut at its values, unless a Hungarian one holds it too (a key name, a unit).
    private static readonly string[] EnglishPieces = TextTableTests.All()
        .SelectMany(t => Regex.Split(t.Text.English, @"\{\d+(?::[^}]*)?\}"))
        .Select(p => p.Trim(' ', '·', '(', ')', ':', ';', '.', ',', '…', '\''))
        .Where(p => p.Length >= 4 && !TextTableTests.All().Any(t => t.Text.Hungarian.Contains(p, StringComparison.Ordinal)))
        .Distinct().ToArray();

    // Words of an English sentence that no Hungarian one has.
    private static readonly Regex EnglishWord = new(
        @"\b(the|of|and|not|will|with|cannot|this|found|shows|tracked|help|walk|images|planes?|extension|Everything|Model|Project|Controls|Something|service|names|tap|look)\b");

    // What a line quotes ('Armchair', a texture's name), addresses, files and extension names are the file's own.
    private static string Unquoted(string text) => Regex.Replace(text, @"'[^']*'|\S+://\S+|\S+\.(gltf|glb)\b|\b[A-Z]+_\w+", "");

    private static void AssertHungarian(string where, IReadOnlyCollection<string> texts)
    {
        Assert.NotEmpty(texts);
        foreach (var text in texts)
        {
            string own = Unquoted(text);
            var piece = EnglishPieces.FirstOrDefault(p => own.Contains(p, StringComparison.Ordinal));
            Assert.True(piece == null, $"{where}: '{text}' holds the English '{piece}'");
            var word = EnglishWord.Match(own);
            Assert.False(word.Success, $"{where}: '{text}' holds the English word '{word.Value}'");
        }
    }

    private List<string> Overlay() =>
        _walk!.Host.Renderer.LastOverlay.Where(c => c.Kind == UiDrawKind.Text && c.Text is { Length: > 0 }).Select(c => c.Text!).ToList();

    [Fact]
    public void With_no_language_set_the_check_the_help_the_status_line_the_diagnostics_and_a_failed_scan_are_Hungarian()
    {
        var walk = _walk = new AppWalk(service, language: null);
        walk.Start();
        walk.OpenArmchair();
        var info = walk.ShowCheck();
        walk.Host.Step();
        var report = info.SceneObject.GetComponentsInChildren<Label>().Select(l => l.Text).Where(t => t.Length > 0).ToList();
        AssertHungarian("the project check", report);
        Assert.Contains("Projekt-ellenőrzés", report);
        Assert.Contains(report, t => t.StartsWith("Projekt ", StringComparison.Ordinal) && t.Contains("'Armchair'", StringComparison.Ordinal));
        Assert.Contains(report, t => t.StartsWith("  Modell: érvényes glTF", StringComparison.Ordinal));

        info.SceneObject.SetActive(false);
        walk.Key(Key.F1);
        walk.Host.Step();
        var help = Overlay();
        AssertHungarian("the help and the status line", help);
        Assert.Contains("Irányítás", help);
        Assert.Contains("ez a súgó be / ki", help);
        Assert.Contains(help, t => t.StartsWith("AR ", StringComparison.Ordinal) && t.Contains("kép követve", StringComparison.Ordinal));
        walk.Key(Key.F1);

        walk.Key(Key.F2);
        walk.Host.Step();
        var diagnostics = Overlay();
        AssertHungarian("the tracking diagnostics", diagnostics);
        Assert.Contains(diagnostics, t => t.StartsWith("AR-munkamenet: ", StringComparison.Ordinal));
        Assert.Contains(diagnostics, t => t.StartsWith("Síkok: ", StringComparison.Ordinal));
        walk.Key(Key.F2);

        walk.Host.Engine.Scenes.LoadScene(ScanScene.Name);
        walk.Host.Step(3);
        walk.ScanNothing();
        var popUps = Component.FindObjectOfType<QRDecodeTest>()!.parent!.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        AssertHungarian("a failed scan", popUps);
        Assert.Contains("Ez a kód nem projektre mutat: just words", popUps);
        // The log keeps its English line.
        Assert.Contains(walk.Host.LogSink.Lines, l => l.Text == "QR scan: This code names no project: just words");
    }
}
