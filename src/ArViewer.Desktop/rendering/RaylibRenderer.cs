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
    private bool _inFrame, _frameEnded, _captureRequested;

    /// <param name="fonts">The atlases <see cref="FontSet.Prepare"/> is drawing; they go to the GPU here.</param>
    public RaylibRenderer(Task<FontSet.Atlases> fonts)
    {
        _uploads = new GpuUploads(_meshes, _textures);
        _shaders = new ShaderLibrary();
        _fonts = FontSet.Load(fonts.GetAwaiter().GetResult());
    }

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

    public void BeginFrame()
    {
        R.BeginDrawing();
        R.ClearBackground(Raylib_cs.Color.Black);
        _inFrame = true;
        _frameEnded = false;
    }

    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        _frameEnded = true;
    }

    public ScreenPicture Capture()
    {
        if (!_inFrame || !_frameEnded)
            throw new InvalidOperationException("the screen can be read only after the frame is drawn and before it is shown (end of frame)");
        return ReadScreen();
    }

    public void Present()
    {
        if (!_inFrame) return;
        if (_captureRequested)
        {
            RequestedCapture = ReadScreen();
            _captureRequested = false;
        }
        R.EndDrawing();
        _inFrame = false;
        _frameEnded = false;
        if (!_presented)
        {
            _presented = true;
            FirstPresented?.Invoke();
        }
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
        _meshes.Dispose();
        _textures.Dispose();
        foreach (var gpu in _targets.Values) R.UnloadRenderTexture(gpu);
        _targets.Clear();
        _fonts.Dispose();
        DisposeLook();
        _shaders.Dispose();
    }

    private static unsafe ScreenPicture ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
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
