/*
 * Makes saving a screenshot fail and compares the two places where the failure is told. The engine
 * runs in English, so the notice line must show the English sentence, while the log must hold the
 * Hungarian one. The test builds only the canvas, notice and screenshot manager that this path
 * needs.
 */
using ArViewer.App.Shell;
using ArViewer.Runtime;
using Xunit;
using TempFolder = ArViewer.Tests.Storage.TempFolder;

namespace ArViewer.Tests.Shell;

/// <summary>A message of the notice line in English: the user reads English, the log keeps the app's own line.</summary>
public sealed class EnglishNoticeTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly HeadlessHost _host;

    public EnglishNoticeTests()
    {
        AppPaths.Configure(_data.Path);
        _host = new HeadlessHost(64, 48);
        _host.Engine.Language = Language.English;
    }

    /// <summary>
    /// The host goes first, then the path settings, and the folder last, so it is deleted only
    /// after its user has stopped.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        AppPaths.Reset();
        _data.Dispose();
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_is_told_in_English_and_logged_as_always()
    {
        var canvas = SceneObject.CreateUI("Messages", null);
        canvas.AddComponent<Canvas>();
        var panel = SceneObject.CreateUI("Notice", canvas);
        var notice = canvas.AddComponent<Notice>();
        notice.panel = panel;
        notice.text = SceneObject.CreateUI("Text", panel).AddComponent<Label>();
        var shots = new SceneObject("Screenshots").AddComponent<ScreenshotManager>();
        shots.UI = SceneObject.CreateUI("UI", null);
        // A first step runs the new components while the cache folder still exists; it is removed
        // only afterwards, so the failure falls on the save itself.
        _host.Step();

        Directory.Delete(AppPaths.CachePath, recursive: true);
        shots.ShareScreenshot();
        _host.Step();

        Assert.Equal("The screenshot cannot be saved: the cache folder is missing", notice.Current);
        Assert.Contains(_host.LogSink.Lines, l => l.Level == LogLevel.Error && l.Text == "A képernyőkép nem menthető: hiányzik a gyorsítótár mappája");
    }
}
