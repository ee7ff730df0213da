namespace ArViewer.Runtime;

/// <summary>The drawable screen: its size in pixels and its last drawn picture.</summary>
public static class Screen
{
    public static int Width => Engine.Current.Platform.Renderer.Width;

    public static int Height => Engine.Current.Platform.Renderer.Height;

    /// <summary>
    /// The picture of this frame as drawn so far: complete at the end of the frame (after
    /// rendering), which is when routines that wait for the end of the frame resume.
    /// </summary>
    public static ScreenPicture Capture() => Engine.Current.CaptureScreen();
}
