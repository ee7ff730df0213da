namespace ArViewer.Runtime;

/// <summary>
/// A texture that something other than code draws into: the video player writes its frames
/// here. Its pixels live on the CPU like any texture and change with each written frame. Like
/// every render target it keeps its BOTTOM row first, so on a mesh whose texture coordinates run
/// from the top (a glTF mesh) its picture is upside down unless the mesh is flipped vertically,
/// as video planes are; screen-space images show it upright.
/// </summary>
public sealed class RenderTexture : Texture
{
    private byte[] _rgba;

    public RenderTexture(int width, int height, int depth = 24) : base(width, height)
    {
        Depth = depth;
        // A picture that fills a surface once must not bleed in from the opposite edge.
        WrapModeU = WrapModeV = TextureWrapMode.Clamp;
        _rgba = new byte[checked(width * height * 4)];
    }

    public int Depth { get; }

    internal override ReadOnlySpan<byte> PixelData => _rgba;

    /// <summary>Writes a whole RGBA frame (top row first, as decoders give it) of this texture's size.</summary>
    public void WriteFrame(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _rgba.Length) throw new ArgumentException("frame does not match the texture size");
        lock (_rgba) FlipRows(rgba, _rgba, Width * 4);
        MarkChanged();
    }

    /// <summary>Writes a whole RGBA frame that already has its bottom row first (a GPU read-back).</summary>
    internal void WriteFrameBottomUp(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _rgba.Length) throw new ArgumentException("frame does not match the texture size");
        lock (_rgba) rgba.CopyTo(_rgba);
        MarkChanged();
    }

    /// <summary>A copy of the current picture, top row first, for tests and captures.</summary>
    public byte[] ReadPixels()
    {
        var copy = new byte[_rgba.Length];
        ReadPixels(copy);
        return copy;
    }

    /// <summary>The current picture, top row first, into a buffer of Width × Height × 4 bytes the caller keeps.</summary>
    public void ReadPixels(byte[] into)
    {
        if (into.Length != _rgba.Length) throw new ArgumentException("the buffer does not match the texture size", nameof(into));
        lock (_rgba) FlipRows(_rgba, into, Width * 4);
    }

    private static void FlipRows(ReadOnlySpan<byte> from, Span<byte> to, int stride)
    {
        int rows = from.Length / stride;
        for (int r = 0; r < rows; r++) from.Slice(r * stride, stride).CopyTo(to.Slice((rows - 1 - r) * stride, stride));
    }

    protected override void OnReleased() => _rgba = [];
}
