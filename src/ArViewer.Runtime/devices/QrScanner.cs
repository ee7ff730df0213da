namespace ArViewer.Runtime;

/// <summary>
/// The scan camera: a live picture of the device camera and periodic QR decoding of it. The
/// picture is the room seen from the device without anything the app draws over it (a camera
/// of its own that draws only the room, and only in the frame before each decode), or an outside
/// <see cref="Source"/>. While armed, every <see cref="DecodeEveryFrames"/> frames one copy of the
/// picture is decoded on a worker (never two at once); the first text found raises <see cref="ScanFinished"/> once, in a later frame
/// on the main thread, and disarms the scanner until <see cref="Rearm"/> or <see cref="StartScanning"/>.
/// Main thread.
/// </summary>
public sealed class QrScanner : Component
{
    private SceneObject? _previewCamera;
    private bool _decoding;
    private int _generation;

    /// <summary>The device's eye, which the picture follows (the AR camera).</summary>
    public Camera? DeviceCamera { get; set; }

    /// <summary>A camera picture from outside; when set, the device camera is not drawn.</summary>
    public ICameraSource? Source { get; set; }

    /// <summary>Where the picture is shown while scanning; its texture is cleared when scanning stops.</summary>
    public RawImage? PreviewSurface { get; set; }

    /// <summary>The size of the scan picture, unless the <see cref="Source"/> has a size of its own.</summary>
    public int PictureWidth { get; set; } = 360;
    public int PictureHeight { get; set; } = 640;

    public int DecodeEveryFrames { get; set; } = 6;

    /// <summary>The camera picture (bottom row first, as render targets are).</summary>
    public RenderTexture? CameraTexture { get; private set; }

    public bool IsRunning { get; private set; }

    /// <summary>The next text found will be reported.</summary>
    public bool IsArmed { get; private set; }

    public int Decodes { get; private set; }

    /// <summary>Raised once per arming with the text of the code found.</summary>
    public event Action<string>? ScanFinished;

    /// <summary>Starts the camera and decoding, armed.</summary>
    public void StartScanning()
    {
        IsArmed = true;
        if (IsRunning) return;
        // An outside camera's picture is decoded whole, at its own shape; only the preview crops it.
        var (width, height) = Source?.PictureSize ?? (PictureWidth, PictureHeight);
        CameraTexture ??= new RenderTexture(width, height) { Name = "QR camera" };
        IsRunning = true;
        if (Source != null)
        {
            if (!Source.Start(CameraTexture)) Log.Error("The scan camera's source did not start; the picture stays black");
        }
        else StartPreviewCamera();
        if (PreviewSurface == null) return;
        // The device camera's picture is the room the screen already shows behind the surface, at
        // the screen's own size and every frame: the surface stays clear, and the camera draws
        // its texture only for the frames that decode it. An outside camera's picture is shown.
        PreviewSurface.Texture = Source != null ? CameraTexture : null;
        PreviewSurface.Enabled = Source != null;
        if (Source?.PictureSize != null) PreviewSurface.CropToFill = true;
    }

    /// <summary>Stops decoding and the camera; a decode under way is forgotten.</summary>
    public void StopScanning()
    {
        if (!IsRunning) return;
        IsRunning = false;
        IsArmed = false;
        _generation++;
        Source?.Stop();
        if (_previewCamera != null) _previewCamera.SetActive(false);
    }

    /// <summary>Reports the next code found (after one was reported).</summary>
    public void Rearm()
    {
        IsArmed = true;
        _generation++;
    }

    protected override void Update()
    {
        if (!IsRunning || !IsArmed || _decoding || CameraTexture == null) return;
        if (!DecodesIn(Time.FrameCount)) return;
        // Decodes never overlap, so one copy of the picture serves them all.
        if (_copy == null || _copy.Length != CameraTexture.Width * CameraTexture.Height * 4) _copy = new byte[CameraTexture.Width * CameraTexture.Height * 4];
        CameraTexture.ReadPixels(_copy);
        Decode(_copy, CameraTexture.Width, CameraTexture.Height, _generation);
    }

    private byte[]? _copy;

    // The picture drawn in a frame is read in the next one's frame step.
    protected override void LateUpdate()
    {
        if (_previewCamera == null || _previewCameraComponent == null) return;
        _previewCameraComponent.Enabled = IsRunning && IsArmed && DecodesIn(Time.FrameCount + 1);
    }

    private bool DecodesIn(int frame) => frame % Math.Max(1, DecodeEveryFrames) == 0;

    private Camera? _previewCameraComponent;

    protected override void OnDisable() => StopScanning();

    protected override void OnDestroy()
    {
        StopScanning();
        CameraTexture?.Destroy();
    }

    private async void Decode(byte[] rgba, int width, int height, int generation)
    {
        _decoding = true;
        Decodes++;
        string? text = null;
        try
        {
            text = await BarcodeDecoding.DecodeAsync(rgba, width, height);
        }
        catch (Exception e)
        {
            Log.Error("QR decoding failed: " + e.Message);
        }
        finally
        {
            _decoding = false;
        }
        // A stop or re-arm since this copy was taken makes its result stale.
        if (text == null || generation != _generation || !IsArmed || !IsRunning || IsDestroyed) return;
        IsArmed = false;
        ScanFinished?.Invoke(text);
    }

    private void StartPreviewCamera()
    {
        if (DeviceCamera == null)
        {
            Log.Error("The scan camera has no device camera to follow");
            return;
        }
        if (_previewCamera == null)
        {
            _previewCamera = new SceneObject("QR Preview Camera", DeviceCamera.SceneObject);
            var camera = _previewCamera.AddComponent<Camera>();
            camera.TargetTexture = CameraTexture;
            camera.BackgroundMask = Layers.ArBackgroundBit;
            camera.CullingMask = 0;
            camera.ClearFlags = CameraClear.SolidColor;
            camera.BackgroundColor = Color.Black;
            camera.FieldOfView = DeviceCamera.FieldOfView;
            camera.Depth = DeviceCamera.Depth - 1;
            camera.Enabled = false;
            _previewCameraComponent = camera;
        }
        _previewCamera.SetActive(true);
    }
}
