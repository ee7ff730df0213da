namespace ArViewer.Runtime;

/// <summary>
/// A camera picture from outside the room (a webcam or a video file): it writes whole RGBA
/// frames, top row first, into the texture it is given, from any thread.
/// </summary>
public interface ICameraSource
{
    /// <summary>
    /// The size of the source's own pictures, which the scan picture then takes so that the whole
    /// picture is decoded; null when it has none (the scanner's size is used).
    /// </summary>
    (int Width, int Height)? PictureSize => null;

    /// <summary>Starts writing into <paramref name="target"/>; false (and a log line) when it cannot.</summary>
    bool Start(RenderTexture target);

    void Stop();
}

/// <summary>One still picture as the camera image (tests, a photo of a code).</summary>
public sealed class StillCameraSource(byte[] rgba, int width, int height) : ICameraSource
{
    public (int Width, int Height)? PictureSize => (width, height);

    public bool Start(RenderTexture target)
    {
        if (target.Width != width || target.Height != height) return false;
        target.WriteFrame(rgba);
        return true;
    }

    public void Stop() { }
}
