namespace ArViewer.Runtime;

/// <summary>
/// The headless twin of the renderer: draws nothing but counts what it was given, and returns
/// the screen picture a test supplies (or a blank one of the screen's size).
/// </summary>
public sealed class NullRenderer(int width, int height) : IRenderBackend
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;

    /// <summary>What the screen shows, as a test wants it (null: a blank picture).</summary>
    public ScreenPicture? Picture { get; set; }

    public int FramesPresented { get; private set; }
    public int CamerasRendered { get; private set; }
    public int LastRendererCount { get; private set; }
    public int LastLightCount { get; private set; }
    public int CapturesTaken { get; private set; }
    public int OffscreenRendered { get; private set; }
    public IReadOnlyList<UiDrawCommand> LastOverlay { get; private set; } = [];
    public List<Asset> Freed { get; } = new();

    /// <summary>Pass times a test supplies (none by default, as a backend that cannot time its passes).</summary>
    public RenderPassTimes? PassTimes { get; set; }

    public void BeginFrame() { }

    public void RenderCamera(Camera camera, RenderScene scene)
    {
        CamerasRendered++;
        LastRendererCount = scene.Renderers.Count;
        LastLightCount = scene.Lights.Count;
    }

    public void RenderOffscreen(Camera camera, RenderScene scene, RenderTexture target)
    {
        OffscreenRendered++;
        OffscreenRender.FillPlain(camera, target);
    }

    public void RenderOverlay(UiDrawList overlay) => LastOverlay = overlay.Commands.ToArray();

    public void EndFrame() { }

    public ScreenPicture Capture()
    {
        CapturesTaken++;
        return Picture is { } p && p.Width == Width && p.Height == Height ? p : Picture ?? ScreenPicture.Blank(Width, Height);
    }

    public void Present() => FramesPresented++;

    public void FreeNative(IReadOnlyList<Asset> assets) => Freed.AddRange(assets);
}
