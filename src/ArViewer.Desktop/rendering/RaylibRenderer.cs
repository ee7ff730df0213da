using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace ArViewer.Desktop;

/// <summary>
/// The window's renderer: draws cameras and the overlay with raylib. Made after the window is
/// open and disposed before it closes; main thread only. The frame runs BeginFrame (BeginDrawing),
/// cameras, overlay, EndFrame (flush), then Present (EndDrawing: swap). The screen can be read
/// between EndFrame and Present.
/// </summary>
internal sealed partial class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly ShaderLibrary _shaders;
    private readonly GpuMeshes _meshes = new();
    private readonly GpuTextures _textures = new();
    private readonly GpuUploads _uploads;
    private readonly FontSet _fonts;
    private readonly LightSet _lights = new();
    private readonly PassClock _clock = new();
    private readonly MsaaTarget _msaa = new();
    private bool _msaaOn, _inTexture;
    private int _frameRate;
    private bool _inFrame, _frameEnded, _captureRequested;

    /// <param name="fonts">The atlases <see cref="FontSet.Prepare"/> is drawing; they go to the GPU here.</param>
    public RaylibRenderer(Task<FontSet.Atlases> fonts)
    {
        _uploads = new GpuUploads(_meshes, _textures);
        _shaders = new ShaderLibrary();
        _fonts = FontSet.Load(fonts.GetAwaiter().GetResult());
        string renderer = GlDriver.RendererName();
        _msaaOn = ChooseMsaa(renderer, Environment.GetEnvironmentVariable(MsaaVariable));
        _roomScale = ChooseRoomScale(GlDriver.IsSoftware(renderer), Environment.GetEnvironmentVariable(RoomScaleVariable));
        if (ChooseKeptOverlay(GlDriver.IsSoftware(renderer), Environment.GetEnvironmentVariable(KeptOverlayVariable))) _overlayPicture = new OverlayPicture(ShownCopy);
        string name = renderer.Length == 0 ? "unknown" : GlDriver.ShortName(renderer);
        string room = _roomScale < 1 ? $", the room drawn at {_roomScale * 100:0} % size" : "";
        string ui = KeepsOverlay ? ", the UI drawn again only when it changes" : "";
        Log.Info($"{(GlDriver.IsSoftware(renderer) ? "Software" : "GPU")} GL renderer ({name}): 4x MSAA {(_msaaOn ? "on" : "off")}{room}{ui}");
        var (quality, qualityLine) = RenderSettings.ChooseQuality(RenderSettings.QualityAsked, GlDriver.IsSoftware(renderer), renderer.Length == 0 ? "" : GlDriver.ShortName(renderer));
        RenderSettings.Quality = quality;
        Log.Info(qualityLine);
    }

    /// <summary>"1" or "0" in this variable turns the 4x MSAA of the screen's cameras on or off whatever the driver.</summary>
    public const string MsaaVariable = "ARVIEWER_MSAA";

    /// <summary>Whether the screen's cameras draw with 4x MSAA.</summary>
    public bool Multisampled => _msaaOn;

    // A CPU rasteriser pays for every sample of the window, the room that stands for the camera
    // picture included, where the smoothed edges show little; a GPU hardly notices them.
    private static bool ChooseMsaa(string renderer, string? forced) =>
        forced switch { "1" => true, "0" => false, _ => !GlDriver.IsSoftware(renderer) };

    /// <summary>Raised once, just after the first frame is shown.</summary>
    public event Action? FirstPresented;

    private bool _presented;

    /// <summary>The uploaded meshes (benchmarks look in to see a model is on the GPU).</summary>
    internal GpuMeshes Meshes => _meshes;

    internal GpuTextures Textures => _textures;

    public int Width => R.GetScreenWidth();

    public int Height => R.GetScreenHeight();

    public bool FontIsFallback => _fonts.IsFallback;

    /// <summary>The picture taken at the last <see cref="Present"/> after <see cref="RequestCapture"/>.</summary>
    public ScreenPicture? RequestedCapture { get; private set; }

    /// <summary>Asks for the next frame to be read just before it is shown (screenshots at the end of a run).</summary>
    public void RequestCapture() => _captureRequested = true;

    public RenderPassTimes PassTimes => _clock.Times;

    /// <summary>The frame rate the swap paces to (0: as fast as it goes).</summary>
    public int FrameRate
    {
        get => _frameRate;
        set => R.SetTargetFPS(_frameRate = value);
    }

    public void BeginFrame()
    {
        _clock.BeginFrame();
        R.BeginDrawing();
        R.ClearBackground(Raylib_cs.Color.Black);
        _inFrame = true;
        _frameEnded = false;
    }

    public void EndFrame()
    {
        ResolveMsaa();
        ReadRoomProbeFace();
        _frameEnded = true;
    }

    public ScreenPicture Capture()
    {
        if (!_inFrame || !_frameEnded)
            throw new InvalidOperationException("the screen can be read only after the frame is drawn and before it is shown (end of frame)");
        return ReadScreen();
    }

    public unsafe void CaptureInto(byte[] rgba)
    {
        if (!_inFrame || !_frameEnded)
            throw new InvalidOperationException("the screen can be read only after the frame is drawn and before it is shown (end of frame)");
        int width = R.GetRenderWidth(), height = R.GetRenderHeight();
        // A scaled (high-DPI) window reads as raylib scales it.
        if (width != Width || height != Height)
        {
            ReadScreen().CopyToRgba(rgba);
            return;
        }
        if (rgba.Length < width * height * 4) throw new ArgumentException("the buffer is smaller than the screen", nameof(rgba));
        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = rgba) ScreenReadback.ReadTopRowFirst(p, width, height);
    }

    public void Present()
    {
        if (!_inFrame) return;
        if (_captureRequested)
        {
            RequestedCapture = ReadScreen();
            _captureRequested = false;
        }
        Swap();
        _inFrame = false;
        _frameEnded = false;
        if (!_presented)
        {
            _presented = true;
            FirstPresented?.Invoke();
        }
        _clock.EndFrame();
        _frameStart = R.GetTime();
        // Between frames: a model whose last slice goes up here is awaited by the next frame's first step.
        _uploads.Step();
    }

    public Task PrepareAsync(IReadOnlyList<Mesh> meshes, IReadOnlyList<Texture> textures) => _uploads.Prepare(meshes, textures);

    /// <summary>Models whose slices are still going up.</summary>
    internal int PendingUploads => _uploads.Pending;

    public void FreeNative(IReadOnlyList<Asset> assets)
    {
        foreach (var a in assets)
        {
            if (a is Mesh m) _meshes.Free(m);
            else if (a is Texture t)
            {
                _textures.Free(t);
                FreeTarget(t);
            }
        }
    }

    public void Dispose()
    {
        _uploads.Dispose();
        _msaa.Dispose();
        _overlayPicture?.Dispose();
        FreeRoomTarget();
        _meshes.Dispose();
        _textures.Dispose();
        foreach (var gpu in _targets.Values) R.UnloadRenderTexture(gpu);
        _targets.Clear();
        _fonts.Dispose();
        DisposeLook();
        DisposeShadows();
        _shaders.Dispose();
    }

    // A timed swap leaves out the wait for the frame rate: it swaps unpaced, then waits the rest of the frame.
    private void Swap()
    {
        if (!_clock.Start())
        {
            _clock.Leave();
            R.EndDrawing();
            return;
        }
        if (_frameRate > 0) R.SetTargetFPS(0);
        R.EndDrawing();
        _clock.Stop(RenderPass.Swap);
        if (_frameRate <= 0) return;
        R.SetTargetFPS(_frameRate);
        double rest = 1.0 / _frameRate - (R.GetTime() - _frameStart);
        if (rest > 0) R.WaitTime(rest);
    }

    private double _frameStart;

    // The screen's first camera of the frame binds the multisampled buffer (cleared like the window).
    private void BindMsaa()
    {
        if (!_msaaOn || _inTexture || _msaa.IsBound) return;
        Rlgl.DrawRenderBatchActive();
        if (!_msaa.Bind(R.GetRenderWidth(), R.GetRenderHeight()))
        {
            _msaaOn = false;
            Log.Error("The multisampled frame buffer could not be made; drawing without MSAA");
            return;
        }
        R.ClearBackground(Raylib_cs.Color.Black);
    }

    private void ResolveMsaa()
    {
        Rlgl.DrawRenderBatchActive();
        _msaa.Resolve();
    }

    // The window's RGBA rows as the engine holds pixels, top row first: read straight into the picture.
    private unsafe ScreenPicture ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        int width = R.GetRenderWidth(), height = R.GetRenderHeight();
        if (width == Width && height == Height)
        {
            var rgba = new byte[width * height * 4];
            fixed (byte* p = rgba) ScreenReadback.ReadTopRowFirst(p, width, height);
            return new ScreenPicture(width, height, rgba);
        }
        // A scaled (high-DPI) window reads as raylib scales it.
        var img = R.LoadImageFromScreen();
        try
        {
            return ScreenPicture.FromRgba(img.Width, img.Height, new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4));
        }
        finally
        {
            R.UnloadImage(img);
        }
    }
}
