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

    /// <summary>The frame drawn so far, as 24-bit RGB, top row first.</summary>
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

/// <summary>A screen picture: RGB bytes, three per pixel, top row first.</summary>
public sealed record ScreenPicture(int Width, int Height, byte[] Rgb)
{
    public static ScreenPicture Blank(int width, int height, byte grey = 0)
    {
        var rgb = new byte[width * height * 3];
        if (grey != 0) Array.Fill(rgb, grey);
        return new ScreenPicture(width, height, rgb);
    }

    /// <summary>From RGBA bytes, top row first (a decoded PNG, for instance).</summary>
    public static ScreenPicture FromRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var rgb = new byte[width * height * 3];
        for (int i = 0, j = 0; j < rgb.Length; i += 4, j += 3) { rgb[j] = rgba[i]; rgb[j + 1] = rgba[i + 1]; rgb[j + 2] = rgba[i + 2]; }
        return new ScreenPicture(width, height, rgb);
    }

    /// <summary>Writes the picture as RGBA (alpha 255), top row first, into a buffer of Width × Height × 4 bytes.</summary>
    public void CopyToRgba(byte[] rgba)
    {
        if (rgba.Length < Width * Height * 4) throw new ArgumentException("the buffer is smaller than the picture", nameof(rgba));
        for (int i = 0, j = 0; j < Rgb.Length; i += 4, j += 3) { rgba[i] = Rgb[j]; rgba[i + 1] = Rgb[j + 1]; rgba[i + 2] = Rgb[j + 2]; rgba[i + 3] = 255; }
    }

    public Color32 Pixel(int x, int yFromTop)
    {
        int p = (yFromTop * Width + x) * 3;
        return new Color32(Rgb[p], Rgb[p + 1], Rgb[p + 2]);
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
