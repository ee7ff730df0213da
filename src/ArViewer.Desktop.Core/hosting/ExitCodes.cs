namespace ArViewer.Desktop;

/// <summary>
/// The program's exit codes, here so that the parts ending a run before the window opens return
/// the same ones: 0 done, 1 failed at run time, 2 bad settings (or a data folder that cannot be
/// written), 3 no graphical display, 4 ran, but a screenshot could not be written, 5 the data
/// folder is in use by another instance.
/// </summary>
internal static class ExitCodes
{
    public const int Ok = 0, Failed = 1, BadSettings = 2, NoDisplay = 3, ScreenshotFailed = 4, FolderInUse = 5;
}
