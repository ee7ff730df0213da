namespace ArViewer.Runtime;

/// <summary>
/// A texture that something other than code draws into: the video player writes its frames
/// here. Its pixels live on the CPU like any texture and change with each written frame.
/// </summary>
public sealed class RenderTexture : Texture
{
    private byte[] _rgba;

    public RenderTexture(int width, int height, int depth = 24) : base(width, height)
    {
        Depth = depth;
        _rgba = new byte[checked(width * height * 4)];
    }

    public int Depth { get; }

    internal override ReadOnlySpan<byte> PixelData => _rgba;

    /// <summary>Writes a whole RGBA frame (top row first) of this texture's size.</summary>
    public void WriteFrame(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _rgba.Length) throw new ArgumentException("frame does not match the texture size");
        lock (_rgba) rgba.CopyTo(_rgba);
        MarkChanged();
    }

    /// <summary>A copy of the current picture, for tests and captures.</summary>
    public byte[] ReadPixels()
    {
        lock (_rgba) return (byte[])_rgba.Clone();
    }

    protected override void OnReleased() => _rgba = [];
}
