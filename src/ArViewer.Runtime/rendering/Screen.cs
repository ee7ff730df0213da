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

    /// <summary>This frame's picture as <see cref="Capture"/> gives it, as RGBA (top row first) into a buffer of Width × Height × 4 bytes that the caller keeps.</summary>
    public static void CaptureInto(byte[] rgba) => Engine.Current.CaptureScreenInto(rgba);
}
