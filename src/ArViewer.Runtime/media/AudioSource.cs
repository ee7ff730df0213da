namespace ArViewer.Runtime;

/// <summary>
/// Plays a clip through the host's <see cref="IAudioOutput"/> (silent in the headless host) and
/// keeps the play state itself: <see cref="Time"/> advances with frame time and wraps when
/// looping; without looping the source stops at the end. Disabling stops it.
/// Main thread: every member and frame call.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;

    public bool Loop;

    public bool PlayOnAwake;

    public float Volume = 1;

    [NotCopied] private bool _playing;

    public bool IsPlaying => _playing;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>Times playback wrapped to the start since <see cref="Play"/>.</summary>
    public int LoopCount { get; private set; }

    /// <summary>Plays the clip from the start; does nothing without a clip.</summary>
    public void Play()
    {
        if (Clip == null || Clip.Length <= 0) return;
        Time = 0;
        LoopCount = 0;
        _playing = true;
        Output.Play(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        Time = 0;
        Output.Stop(this);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void Update()
    {
        if (!_playing || Clip == null) return;
        Time += Runtime.Time.DeltaTime;
        if (Time < Clip.Length) return;
        if (Loop)
        {
            LoopCount += (int)(Time / Clip.Length);
            Time %= Clip.Length;
        }
        else Stop();
    }

    protected override void OnDisable() => Stop();

    private static IAudioOutput Output => Engine.CurrentOrNull?.GetSystem<IAudioOutput>() ?? NullAudioOutput.Instance;
}
