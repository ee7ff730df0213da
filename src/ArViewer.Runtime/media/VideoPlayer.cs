namespace ArViewer.Runtime;

/// <summary>
/// Plays a video from an http(s) address or a local file into a texture: <see cref="TargetTexture"/>
/// when set (frames at its size), else its object's renderer material, whose main texture becomes
/// a render texture of <see cref="DecodeWidth"/> × <see cref="DecodeHeight"/> owned by the player
/// (an existing one no larger than that is written as is). Decoding at that smaller size keeps the
/// pipe at about 27 MB/s at 30 fps instead of 250 MB/s for 1080p; the renderer scales it up.
/// With <see cref="PlayOnAwake"/> it starts by itself on the first frame after it is enabled with
/// an address, so the address may be set right after adding the component. Decoded by an ffmpeg
/// subprocess; without ffmpeg, or for a refused address, it logs one line and shows a grey
/// placeholder. The process is killed when the component is disabled or destroyed.
/// Main thread: every member and frame call; frames are read on a decoder thread.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>The video's address: http(s), a file: URI, or a local path.</summary>
    public string? Url;

    public bool IsLooping;

    public bool PlayOnAwake = true;

    public RenderTexture? TargetTexture;

    public int DecodeWidth = 640;

    public int DecodeHeight = 360;

    [NotCopied] private VideoDecoder? _decoder;
    [NotCopied] private RenderTexture? _target;
    [NotCopied] private byte[] _frame = [];
    [NotCopied] private bool _wantsPlay;
    [NotCopied] private string? _failedUrl;
    [NotCopied] private int _framesShown;
    [NotCopied] private int _framesOfStopped;

    /// <summary>Frames ffmpeg has delivered since the last start (some may be skipped on screen).</summary>
    public int FramesDecoded => _decoder?.FramesDecoded ?? _framesOfStopped;

    /// <summary>Frames written into the texture since the last start.</summary>
    public int FramesShown => _framesShown;

    public bool IsPlaying => _decoder is { HasEnded: false };

    /// <summary>Why the video does not play, in one line; null while it plays or before it starts.</summary>
    public string? Error { get; private set; }

    /// <summary>The texture the frames go to, once playing started.</summary>
    public RenderTexture? Texture => _target;

    internal int? ProcessId => _decoder?.ProcessId;

    /// <summary>Starts (or restarts) playing on the next frame.</summary>
    public void Play()
    {
        StopDecoder();
        _failedUrl = null;
        _wantsPlay = true;
    }

    public void Stop()
    {
        _wantsPlay = false;
        StopDecoder();
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) _wantsPlay = true;
    }

    protected override void Update()
    {
        if (_wantsPlay && _decoder == null && !string.IsNullOrEmpty(Url) && Url != _failedUrl) Begin();
        if (_decoder != null && _target != null && _decoder.TryTakeFrame(ref _frame))
        {
            _target.WriteFrame(_frame);
            _framesShown++;
        }
    }

    protected override void OnDisable() => StopDecoder();

    protected override void OnDestroy() => StopDecoder();

    private void Begin()
    {
        _target = ResolveTarget();
        if (_target == null) { Refuse("no TargetTexture and no renderer material to show the video on", placeholder: false); return; }
        var input = VideoAddress.Classify(Url, out var refusal);
        if (input == null) { Refuse(refusal, placeholder: true); return; }
        var ffmpeg = Ffmpeg.Locate();
        if (ffmpeg == null) { Refuse($"ffmpeg is not on PATH, so video '{Url}' shows a placeholder", placeholder: true); return; }
        try
        {
            _frame = new byte[_target.Width * _target.Height * 4];
            _decoder = VideoDecoder.Start(ffmpeg, input.Value, _target.Width, _target.Height, IsLooping);
            _framesShown = 0;
            _framesOfStopped = 0;
            Error = null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Refuse("ffmpeg could not start: " + e.Message, placeholder: true);
        }
    }

    private RenderTexture? ResolveTarget()
    {
        if (TargetTexture != null) return TargetTexture;
        var material = SceneObject.GetComponent<Renderer>()?.Material;
        if (material == null) return null;
        if (material.MainTexture is RenderTexture existing && (long)existing.Width * existing.Height <= (long)DecodeWidth * DecodeHeight) return existing;
        var own = new RenderTexture(Math.Max(1, DecodeWidth), Math.Max(1, DecodeHeight)) { Name = "video " + Name };
        material.MainTexture = own;
        return own;
    }

    private void Refuse(string reason, bool placeholder)
    {
        Error = reason;
        _failedUrl = Url;
        Log.Error("VideoPlayer on " + Name + ": " + reason);
        if (placeholder && _target != null) _target.WriteFrame(VideoPlaceholder.Draw(_target.Width, _target.Height));
    }

    private void StopDecoder()
    {
        if (_decoder == null) return;
        _framesOfStopped = _decoder.FramesDecoded;
        _decoder.Stop();
        _decoder = null;
    }
}
