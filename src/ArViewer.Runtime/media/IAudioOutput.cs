namespace ArViewer.Runtime;

/// <summary>
/// Where audio sources sound: the desktop's Raylib output, or nothing in the headless host. The
/// host registers one with <see cref="Engine.AddSystem"/>; its per-frame
/// <see cref="IEngineSystem.LateUpdate"/> feeds the streams. Main thread.
/// </summary>
public interface IAudioOutput : IEngineSystem
{
    /// <summary>Starts (or restarts) <paramref name="source"/>'s clip from its <see cref="AudioSource.Time"/>.</summary>
    void Play(AudioSource source);

    void Stop(AudioSource source);
}

/// <summary>The silent output: sources keep their full state, nothing sounds.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public static readonly NullAudioOutput Instance = new();

    public void Play(AudioSource source) { }

    public void Stop(AudioSource source) { }
}
