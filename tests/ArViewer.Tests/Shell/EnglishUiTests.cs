using System.Numerics;
using ArViewer.App;
using ArViewer.App.Catalogue;
using ArViewer.App.Check;
using ArViewer.App.Model;
using ArViewer.App.Shell;
using ArViewer.ProjectService.Demo;
using ArViewer.Runtime;
using ArViewer.Tests.Catalogue;
using Xunit;
using TempFolder = ArViewer.Tests.Storage.TempFolder;

namespace ArViewer.Tests.Shell;

/// <summary>
/// The app started in English, walked through its screens: at each step every label of the scene
/// (shown or not) and every text drawn over the frame must be free of Hungarian.
/// </summary>
public sealed class EnglishUiTests(DemoService service) : IClassFixture<DemoService>, IDisposable
{
    private readonly List<string> _seen = [];
    private AppWalk? _walk;
    private HeadlessHost _host = null!;
    private readonly TempFolder _data = new();

    public void Dispose()
    {
        _walk?.Dispose();
        if (_walk == null) _host?.Dispose();
        AppStatics.Reset();
        _data.Dispose();
    }

    // Every Hungarian text of the tables, cut at its values, and the letters only Hungarian has.
    private static readonly string[] HungarianPieces = TextTableTests.All()
        .SelectMany(t => System.Text.RegularExpressions.Regex.Split(t.Text.Hungarian, @"\{\d+(?::[^}]*)?\}"))
        .Select(p => p.Trim(' ', '·', '(', ')', ':', ';', '.', '…'))
        .Where(p => p.Length >= 4)
        .Distinct().ToArray();

    private void AssertEnglish(string where) => AssertEnglish(where, _walk != null ? _walk.Texts() : DemoTexts());

    private void AssertEnglish(string where, List<string> texts)
    {
        _seen.AddRange(texts);
        foreach (var text in texts)
        {
            Assert.True(text.IndexOfAny(TextTableTests.HungarianLetters.ToCharArray()) < 0, $"{where}: '{text}' is Hungarian");
            var piece = HungarianPieces.FirstOrDefault(p => text.Contains(p, StringComparison.Ordinal) && !IsEnglishToo(p));
            Assert.True(piece == null, $"{where}: '{text}' holds the Hungarian '{piece}'");
        }
    }

    private List<string> DemoTexts()
    {
        _host.Step();
        return Component.FindObjectsOfType<Label>(includeInactive: true).Select(l => l.Text)
            .Concat(_host.Renderer.LastOverlay.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text ?? ""))
            .Where(t => t.Length > 0).Distinct().ToList();
    }

    // A few short pieces read the same in both languages (a word in an address, a unit).
    private static bool IsEnglishToo(string piece) => TextTableTests.All().Any(t => t.Text.English.Contains(piece, StringComparison.Ordinal));

    private void StepUntil(Func<bool> condition, string what)
    {
        if (!_host.StepUntilReal(condition, TimeSpan.FromSeconds(30))) throw new TimeoutException(what + " did not happen");
    }

    [Fact]
    public void Every_screen_of_the_app_in_English_shows_no_Hungarian()
    {
        var walk = _walk = new AppWalk(service, Language.English);
        var shell = walk.Shell;
        AssertEnglish("the welcome");
        Assert.Contains("Welcome to ArViewer!", _seen);

        walk.Start();
        AssertEnglish("the explore list");
        Assert.Contains("Explore", _seen);

        walk.Press(shell.Browser, "Storage");
        walk.Host.Step(2);
        AssertEnglish("the storage dialog");
        Assert.Contains(_seen, t => t.StartsWith("This is the space", StringComparison.Ordinal));
        walk.Press(shell.StoragePanel, "Close");

        // A project opened from the list: its buttons, the loading line, then the info panel's report.
        walk.OpenArmchair();
        AssertEnglish("a project loading");
        var info = walk.ShowCheck();
        AssertEnglish("the project check");
        Assert.Contains("Project check", _seen);
        Assert.Contains(_seen, t => t.StartsWith("Project ", StringComparison.Ordinal) && t.Contains("'Armchair'", StringComparison.Ordinal));
        Assert.Contains(_seen, t => t.StartsWith("  Model: valid glTF", StringComparison.Ordinal));

        // The controls' help over the frame, and the status line below it.
        walk.Key(Key.F1);
        AssertEnglish("the help");
        Assert.Contains("Controls", _seen);
        Assert.Contains("show or hide this help", _seen);
        Assert.Contains(_seen, t => t.StartsWith("AR ", StringComparison.Ordinal) && t.Contains("images tracked", StringComparison.Ordinal));
        walk.Key(Key.F1);
        walk.Key(Key.F2);
        AssertEnglish("the tracking diagnostics");
        Assert.Contains(_seen, t => t.StartsWith("Session ", StringComparison.Ordinal));
        Assert.Contains(_seen, t => t.StartsWith("Planes: ", StringComparison.Ordinal));
        walk.Key(Key.F2);

        // A screenshot and its share sheet, with the message of a choice.
        info.SceneObject.SetActive(false);
        shell.ScreenshotButton.GetComponent<Button>()!.Click();
        walk.Host.Step(2);
        Assert.True(walk.Sheet.IsShowing);
        AssertEnglish("the share sheet");
        walk.Press(walk.Sheet.Panel!.SceneObject, RuntimeTexts.ShareCopy.Hungarian);
        walk.Host.Step();
        AssertEnglish("the share sheet's message");
        Assert.Contains(_seen, t => t.StartsWith("Path copied: ", StringComparison.Ordinal));
        // The log keeps the app's own line in every language.
        Assert.Contains(walk.Host.LogSink.Lines, l => l.Text.StartsWith("Share sheet: Útvonal a vágólapon: ", StringComparison.Ordinal));
        walk.Key(Key.Escape);

        // The removal question, and the scan screen with a code that opens nothing.
        shell.ConfirmPanel.SetActive(true);
        AssertEnglish("the removal question");
        shell.ConfirmPanel.SetActive(false);
        walk.Host.Engine.Scenes.LoadScene(ScanScene.Name);
        walk.Host.Step(3);
        AssertEnglish("the scan screen");
        Assert.Contains("Hold the QR code inside the frame", _seen);
        walk.ScanNothing();
        AssertEnglish("a failed scan");
        Assert.Contains("This code names no project: just words", _seen);
        // The log keeps its English line.
        Assert.Contains(walk.Host.LogSink.Lines, l => l.Text == "QR scan: This code names no project: just words");
    }

    [Theory]
    [InlineData("demo-menu", "Placing on a plane")]
    [InlineData("placement-demo", "Tap the floor to place the cube, then drag it")]
    [InlineData("viewer-demo", "Drag: turn · pinch or wheel: zoom")]
    [InlineData("platform-demo", "Start")]
    [InlineData("marker-demo", "Walk up to a printed marker (WASD, arrows)")]
    [InlineData("number-demo", "Look at the two markers on the table: 1 + 2")]
    [InlineData("add-image-demo", "Add images")]
    public void Every_demo_in_English_shows_no_Hungarian(string scene, string expected)
    {
        AppPaths.Configure(_data.Path);
        ServiceAddress.Base = service.BaseAddress;
        _host = new HeadlessHost();
        _host.Engine.Language = Language.English;
        AppScenes.Register(_host.Engine.Scenes);
        _host.Engine.Scenes.LoadSceneNow(scene);
        _host.Step(3);
        StepUntil(() => Component.FindObjectsOfType<Label>(includeInactive: true).Any(l => l.Text == expected)
            || _host.Renderer.LastOverlay.Any(c => c.Text == expected), $"'{expected}'");
        _host.StepSeconds(1);
        AssertEnglish(scene);
        // A demo's downloads end here, not in a later test's log.
        StepUntil(() => WebRequest.Running.Count == 0, "the demo's downloads to end");
    }
}
