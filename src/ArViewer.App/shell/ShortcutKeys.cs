using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>P takes a screenshot of the AR view, as the screenshot button does. Main thread, frame step.</summary>
public sealed class ShortcutKeys : Component
{
    public ScreenshotManager? screenshots;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.P) && !Engine.Current.Platform.ShareSheet.IsShowing) screenshots?.ShareScreenshot();
    }
}
