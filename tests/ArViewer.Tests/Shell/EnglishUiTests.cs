/*
 * Runs the app and its demos in English on a headless host and looks for Hungarian left on any
 * screen visited. The long test walks from the welcome through the list, storage, project check,
 * help, share sheet and removal question to the scan screen, calling AssertEnglish at each stop;
 * the theory loads each demo scene on its own. AssertEnglish also collects the texts in _seen,
 * which lets the tests confirm that the expected English really appeared. The static app settings
 * must be in place before a scene loads, and Dispose resets them.
 */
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
    private readonly TempFolder _data = new();
    private readonly TempFolder _pictures = new();
    /// <summary>
    /// Grows over the whole walk, so a match found here proves that the text appeared at some stop
    /// so far, not necessarily at the latest one.
    /// </summary>
    private readonly List<string> _seen = [];
    private HeadlessHost _host = null!;

    /// <summary>
    /// The host may still be null if a test failed before creating it. It is disposed before the
    /// statics are reset and the folders removed.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        AppStatics.Reset();
        _data.Dispose();
        _pictures.Dispose();
    }

    // Every Hungarian text of the tables, cut at its values, and the letters only Hungarian has.
    private static readonly string[] HungarianPieces = TextTableTests.All()
        .SelectMany(t => System.Text.RegularExpressions.Regex.Split(t.Text.Hungarian, @"\{\d+(?::[^}]*)?\}"))
        .Select(p => p.Trim(' ', '·', '(', ')', ':', ';', '.', '…'))
        .Where(p => p.Length >= 4)
        .Distinct().ToArray();

    /// <summary>
    /// Steps once so that the overlay is current, then checks labels, hidden ones included,
    /// together with the texts drawn over the frame. Each text has to pass two tests, one for
    /// letters and one for known pieces of Hungarian.
    /// </summary>
    private void AssertEnglish(string where)
    {
        _host.Step();
        var texts = Component.FindObjectsOfType<Label>(includeInactive: true).Select(l => l.Text)
            .Concat(_host.Renderer.LastOverlay.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text ?? ""))
            .Where(t => t.Length > 0).Distinct().ToList();
        _seen.AddRange(texts);
        foreach (var text in texts)
        {
            Assert.True(text.IndexOfAny(TextTableTests.HungarianLetters.ToCharArray()) < 0, $"{where}: '{text}' is Hungarian");
            // Catches Hungarian words written without any special letter. The pieces come from the
            // text tables, cut at their placeholders: "Ab: {0} cdef" would give "Ab", dropped for
            // having under four characters, and "cdef", which is kept. Pieces that also occur in
            // an English table text are let through.
            var piece = HungarianPieces.FirstOrDefault(p => text.Contains(p, StringComparison.Ordinal) && !IsEnglishToo(p));
            Assert.True(piece == null, $"{where}: '{text}' holds the Hungarian '{piece}'");
        }
    }

    // A few short pieces read the same in both languages (a word in an address, a unit).
    private static bool IsEnglishToo(string piece) => TextTableTests.All().Any(t => t.Text.English.Contains(piece, StringComparison.Ordinal));

    /// <summary>
    /// Waits in real time because downloads and model loading do not finish after a fixed number of
    /// steps; after 30 seconds the exception names what was awaited.
    /// </summary>
    private void StepUntil(Func<bool> condition, string what)
    {
        if (!_host.StepUntilReal(condition, TimeSpan.FromSeconds(30))) throw new TimeoutException(what + " did not happen");
    }

    /// <summary>
    /// Steps first so the button's rectangle is laid out, then taps its centre. The search goes by
    /// object name, not by the visible label, and fails if no active object has that name.
    /// </summary>
    private void Press(SceneObject root, string name)
    {
        _host.Step();
        var button = root.SelfAndDescendants().First(o => o.Name == name && o.ActiveInHierarchy).GetComponent<Button>()!;
        _host.Tap(button.SceneObject.UiTransform!.ScreenRect.Center);
    }

    [Fact]
    public void Every_screen_of_the_app_in_English_shows_no_Hungarian()
    {
        AppPaths.Configure(_data.Path);
        // The service address and the sample codes are set before scene 0 loads, since the explore
        // list is filled from them.
        ServiceAddress.Base = service.BaseAddress;
        SampleProjects.Codes = DemoContent.SampleCodes;
        var sheet = new PanelShareSheet(new ShareActions(new LoggingAddressOpener(), new MemoryClipboard(), _pictures.Path));
        _host = new HeadlessHost(shareSheet: sheet);
        _host.Engine.Language = Language.English;
        AppScenes.Register(_host.Engine.Scenes);
        _host.Engine.Scenes.LoadScene(0);
        _host.Step(3);
        var shell = ArScene.Shell!;
        AssertEnglish("the welcome");
        Assert.Contains("Welcome to ArViewer!", _seen);

        Press(shell.Ui, "Start");
        // The template sits under the same parent as the entries, so more than three children
        // means the template and three samples.
        StepUntil(() => shell.Explore.contentTemplate!.Transform.Parent!.ChildCount > 3, "the samples");
        AssertEnglish("the explore list");
        Assert.Contains("Explore", _seen);

        Press(shell.Browser, "Storage");
        _host.Step(2);
        AssertEnglish("the storage dialog");
        Assert.Contains(_seen, t => t.StartsWith("This is the space", StringComparison.Ordinal));
        Press(shell.StoragePanel, "Close");

        // A project opened from the list: its buttons, the loading line, then the info panel's report.
        var device = Component.FindObjectOfType<ArDevice>()!.Transform;
        device.Position = new Vector3(0, 1.4f, 0.5f);
        // From 1.4 up, the device looks at a floor point 1.1 ahead of it (0.5 to -0.6), which is
        // about 52 degrees downwards.
        ArRig.LookAt(device, new Vector3(0, 0, -0.6f));
        var armchair = shell.Explore.contentTemplate!.Transform.Parent!.Children.Select(c => c.SceneObject)
            .First(o => o.ActiveSelf && o.GetComponent<LoadProject>()!.projectName == "Armchair");
        _host.Tap(armchair.UiTransform!.ScreenRect.Center);
        // Checked straight after the tap, before waiting for the model, because the loading line
        // is gone once the model is there.
        AssertEnglish("a project loading");
        StepUntil(() => LoadglTF.instance!.glTF != null, "the armchair model");
        Press(shell.Ui, "Info");
        var info = Component.FindObjectOfType<ProjectInfo>()!;
        StepUntil(() => info.report != null, "the project check");
        AssertEnglish("the project check");
        Assert.Contains("Project check", _seen);

        // The controls' help over the frame.
        _host.PressKey(Key.F1);
        // The key is held down over one step so that a frame can see it before it is released.
        _host.Step();
        _host.ReleaseKey(Key.F1);
        AssertEnglish("the help");
        _host.PressKey(Key.F1);
        _host.Step();
        _host.ReleaseKey(Key.F1);

        // A screenshot and its share sheet, with the message of a choice.
        info.SceneObject.SetActive(false);
        shell.ScreenshotButton.GetComponent<Button>()!.Click();
        _host.Step(2);
        Assert.True(sheet.IsShowing);
        AssertEnglish("the share sheet");
        // The button's object keeps the Hungarian text as its name even when its label is English,
        // so it has to be looked up by that name.
        Press(sheet.Panel!.SceneObject, RuntimeTexts.ShareCopy.Hungarian);
        _host.Step();
        AssertEnglish("the share sheet's message");
        Assert.Contains(_seen, t => t.StartsWith("Path copied: ", StringComparison.Ordinal));
        // The log keeps the app's own line in every language.
        Assert.Contains(_host.LogSink.Lines, l => l.Text.StartsWith("Share sheet: Útvonal a vágólapon: ", StringComparison.Ordinal));
        _host.PressKey(Key.Escape);
        _host.Step();
        _host.ReleaseKey(Key.Escape);

        // The removal question, and the scan screen.
        shell.ConfirmPanel.SetActive(true);
        // The panel is switched on directly, which shows the question without removing a project.
        AssertEnglish("the removal question");
        shell.ConfirmPanel.SetActive(false);
        _host.Engine.Scenes.LoadScene(ScanScene.Name);
        _host.Step(3);
        AssertEnglish("the scan screen");
        Assert.Contains("Hold the QR code inside the frame", _seen);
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
        // Loads the demo by name at once, without passing through scene 0 and the AR scene.
        _host.Engine.Scenes.LoadSceneNow(scene);
        _host.Step(3);
        // Some texts are labels and others are only drawn over the frame, so either source may
        // bring the expected one.
        StepUntil(() => Component.FindObjectsOfType<Label>(includeInactive: true).Any(l => l.Text == expected)
            || _host.Renderer.LastOverlay.Any(c => c.Text == expected), $"'{expected}'");
        // One more second gives texts that follow the first one a chance to appear before the
        // check.
        _host.StepSeconds(1);
        AssertEnglish(scene);
        // A demo's downloads end here, not in a later test's log.
        StepUntil(() => WebRequest.Running.Count == 0, "the demo's downloads to end");
    }
}
