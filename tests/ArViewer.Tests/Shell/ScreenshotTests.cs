/*
 * Checks the screenshot flow of ScreenshotManager: hide the UI, capture a frame, write the picture
 * to the cache folder, share it and show the UI again. The host supplies a chosen picture as the
 * screen, and its share sheet, log and last overlay are what the tests read. A capture spans a
 * call and the following frame, so the number of Step calls between assertions matters.
 */
using ArViewer.App.Shell;
using ArViewer.Runtime;
using Xunit;
using TempFolder = ArViewer.Tests.Storage.TempFolder;

namespace ArViewer.Tests.Shell;

public sealed class ScreenshotTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly HeadlessHost _host;
    private readonly ScreenshotManager _shots;
    private readonly SceneObject _ui;

    public ScreenshotTests()
    {
        // Configured before anything else, so the cache folder lies inside the temporary folder.
        AppPaths.Configure(_data.Path);
        _host = new HeadlessHost(64, 48);
        _ui = SceneObject.CreateUI("UI", null);
        _ui.AddComponent<Canvas>();
        var label = SceneObject.CreateUI("Title", _ui).AddComponent<Label>();
        label.Text = "Favourites";
        _shots = new SceneObject("Screenshots").AddComponent<ScreenshotManager>();
        _shots.UI = _ui;
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        AppPaths.Reset();
        _data.Dispose();
    }

    private bool OverlayHasText => _host.Renderer.LastOverlay.Any(c => c.Text == "Favourites");

    private static ScreenPicture Filled(byte r, byte g, byte b)
    {
        // Same size as the host's screen. The loop writes three of every four bytes and leaves
        // alpha as Blank made it, which the sharing test reads back as 255.
        var p = ScreenPicture.Blank(64, 48);
        for (int i = 0; i < p.Rgba.Length; i += 4) (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2]) = (r, g, b);
        return p;
    }

    [Fact]
    public void The_capture_frame_is_drawn_without_the_UI_and_the_picture_is_shared()
    {
        _host.ScreenPicture = Filled(200, 40, 10);
        Assert.True(OverlayHasText);
        _shots.ShareScreenshot();
        _host.Step();
        // This frame was drawn while the UI was hidden, and the UI was switched on again after
        // drawing. So the overlay lacks the title although the object is active; the title returns
        // with the next frame.
        Assert.False(OverlayHasText);
        Assert.True(_ui.ActiveSelf);
        _host.Step();
        Assert.True(OverlayHasText);

        string path = Path.Combine(AppPaths.CachePath, "ARImage.png");
        Assert.Equal([path], _host.ShareSheet.Shared);
        var saved = Texture2D.Decode(File.ReadAllBytes(path))!;
        Assert.Equal((64, 48), (saved.Width, saved.Height));
        Assert.Equal(new Color32(200, 40, 10, 255), saved.GetPixel32(5, 40));
    }

    [Fact]
    public void Two_captures_in_a_row_leave_one_file_with_the_second_picture()
    {
        _host.ScreenPicture = Filled(10, 10, 200);
        _shots.ShareScreenshot();
        _host.Step();
        _host.ScreenPicture = Filled(10, 200, 10);
        _shots.ShareScreenshot();
        _host.Step();
        // Both captures use the same file name, so the later picture replaces the earlier one
        // while the share sheet is opened twice.
        Assert.Single(Directory.GetFiles(AppPaths.CachePath, "*.png"));
        var saved = Texture2D.Decode(File.ReadAllBytes(ScreenshotManager.FilePath))!;
        Assert.Equal(new Color32(10, 200, 10, 255), saved.GetPixel32(0, 0));
        Assert.Equal(2, _host.ShareSheet.Shared.Count);
    }

    [Fact]
    public void A_picture_that_cannot_be_written_is_told_the_UI_comes_back_and_nothing_is_shared()
    {
        var notice = NoticeOnScreen();
        // With its folder gone the file can't be written, which forces the failure path after the
        // UI has been hidden.
        Directory.Delete(AppPaths.CachePath, recursive: true);
        _shots.ShareScreenshot();
        _host.Step();
        Assert.True(_ui.ActiveSelf);
        Assert.Empty(_host.ShareSheet.Shared);
        Assert.Equal("A képernyőkép nem menthető: hiányzik a gyorsítótár mappája", notice.Current);
        Assert.Contains(_host.LogSink.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("A képernyőkép nem menthető"));
    }

    [Fact]
    public void Switching_the_manager_off_mid_capture_still_brings_the_UI_back()
    {
        _shots.ShareScreenshot();
        Assert.False(_ui.ActiveSelf);
        // No frame has run since the request, so the capture can't have restored the UI; switching
        // off has to do it.
        _shots.SceneObject.SetActive(false);
        Assert.True(_ui.ActiveSelf);
    }

    private Notice NoticeOnScreen()
    {
        var canvas = SceneObject.CreateUI("Messages", null);
        canvas.AddComponent<Canvas>();
        var panel = SceneObject.CreateUI("Notice", canvas);
        // Notice sits on the canvas and not on its panel, so it stays active while the panel
        // starts hidden.
        var notice = canvas.AddComponent<Notice>();
        notice.panel = panel;
        notice.text = SceneObject.CreateUI("Text", panel).AddComponent<Label>();
        panel.SetActive(false);
        _host.Step();
        return notice;
    }
}
