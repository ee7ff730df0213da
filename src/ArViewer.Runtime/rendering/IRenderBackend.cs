namespace ArViewer.Runtime;

/// <summary>
/// What draws a frame: the desktop's Raylib renderer or the headless host's null renderer.
/// Called by the frame loop on the main thread, in this order per frame: BeginFrame,
/// RenderCamera per camera (by depth), RenderOverlay, EndFrame (the screen can be read from here
/// until Present), Present.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Size of the drawable screen in pixels.</summary>
    int Width { get; }
    int Height { get; }

    void BeginFrame();

    void RenderCamera(Camera camera, RenderScene scene);

    /// <summary>Draws a camera into <paramref name="target"/> (its CPU pixels too), not the screen. Without a GPU: nothing.</summary>
    void RenderCameraToTexture(Camera camera, RenderScene scene, RenderTexture target) { }

    /// <summary>
    /// Draws a scene of its own (objects outside the live scene, with their own lights) through a
    /// camera into <paramref name="target"/> once, its CPU pixels too; the frame's cameras never
    /// see it. Without a GPU: the camera's background colour alone.
    /// </summary>
    void RenderOffscreen(Camera camera, RenderScene scene, RenderTexture target) => OffscreenRender.FillPlain(camera, target);

    /// <summary>Screen-space UI and immediate-mode controls, in drawing order.</summary>
    void RenderOverlay(UiDrawList overlay);

    void EndFrame();

    /// <summary>The frame drawn so far, as RGBA, top row first.</summary>
    ScreenPicture Capture();

    /// <summary>
    /// The frame drawn so far into <paramref name="rgba"/> (Width × Height × 4 bytes), top row first,
    /// with no picture made on the way; when to call it, as for <see cref="Capture"/>.
    /// </summary>
    void CaptureInto(byte[] rgba) => Capture().CopyToRgba(rgba);

    void Present();

    /// <summary>Frees the native copies of assets that were destroyed or found unused.</summary>
    void FreeNative(IReadOnlyList<Asset> assets);

    /// <summary>
    /// Makes the native copies of a model's meshes and textures ahead of their first draw, a slice
    /// per frame so that no frame pays for a whole model; completes (on the main thread's queue)
    /// when the last slice is up. A backend without native copies completes at once. Any thread: an
    /// import worker calls it with the model it has just read, before the main thread sees it.
    /// </summary>
    Task PrepareAsync(IReadOnlyList<Mesh> meshes, IReadOnlyList<Texture> textures) => Task.CompletedTask;

    /// <summary>The time each pass of a frame takes, when this backend can tell; null otherwise.</summary>
    RenderPassTimes? PassTimes => null;
}

/// <summary>
/// A screen picture: RGBA bytes, four per pixel, top row first, as textures and the barcode
/// reader hold pixels, so reading the screen into either is a copy. The screen is opaque: alpha is 255.
/// </summary>
public sealed record ScreenPicture(int Width, int Height, byte[] Rgba)
{
    public static ScreenPicture Blank(int width, int height, byte grey = 0)
    {
        var rgba = new byte[width * height * 4];
        if (grey == 0) for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        else
        {
            Array.Fill(rgba, grey);
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        }
        return new ScreenPicture(width, height, rgba);
    }

    /// <summary>A copy of RGBA bytes, top row first (a decoded PNG, for instance), made opaque.</summary>
    public static ScreenPicture FromRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var copy = rgba[..(width * height * 4)].ToArray();
        for (int i = 3; i < copy.Length; i += 4) copy[i] = 255;
        return new ScreenPicture(width, height, copy);
    }

    /// <summary>Copies the picture, top row first, into a buffer of Width × Height × 4 bytes.</summary>
    public void CopyToRgba(byte[] rgba)
    {
        if (rgba.Length < Width * Height * 4) throw new ArgumentException("the buffer is smaller than the picture", nameof(rgba));
        Rgba.AsSpan(0, Width * Height * 4).CopyTo(rgba);
    }

    public Color32 Pixel(int x, int yFromTop)
    {
        int p = (yFromTop * Width + x) * 4;
        return new Color32(Rgba[p], Rgba[p + 1], Rgba[p + 2]);
    }
}

/// <summary>What a camera may draw this frame: the enabled renderers and lights of active objects.</summary>
public sealed class RenderScene
{
    public List<Renderer> Renderers { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<GroundShadow> GroundShadows { get; } = new();
    public Color AmbientLight { get; set; } = new(0.25f, 0.25f, 0.27f);

    internal void Clear()
    {
        Renderers.Clear();
        Lights.Clear();
        GroundShadows.Clear();
    }
}
