using ArViewer.Runtime;
using Raylib_cs;

namespace ArViewer.Desktop;

/// <summary>
/// Sounds audio sources through Raylib's audio device: one music stream per playing source, fed
/// every frame. Without a sound device it logs one line and stays silent (sources keep their
/// state). Main thread; created after the window.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<AudioSource, Stream> _streams = new(ReferenceEqualityComparer.Instance);
    private readonly bool _ready;

    // Raylib keeps reading the encoded bytes while it streams, so they live in its own memory.
    private readonly record struct Stream(Music Music, nint Bytes);

    public RaylibAudioOutput()
    {
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        Log.Info(_ready ? "Audio: device ready" : "Audio: no sound device; audio sources stay silent");
    }

    public int Order => 50;

    public void Play(AudioSource source)
    {
        Stop(source);
        if (!_ready || source.Clip is not { EncodedData.Length: > 0 } clip) return;
        byte* bytes = (byte*)Raylib.MemAlloc((uint)clip.EncodedData.Length);
        clip.EncodedData.CopyTo(new Span<byte>(bytes, clip.EncodedData.Length));
        using var type = ".mp3".ToUtf8Buffer();
        var music = Raylib.LoadMusicStreamFromMemory(type.AsPointer(), bytes, clip.EncodedData.Length);
        if (!Raylib.IsMusicValid(music))
        {
            Raylib.MemFree(bytes);
            Log.Error("Audio: the clip '" + clip.Name + "' could not be played");
            return;
        }
        music.Looping = source.Loop;
        Raylib.SetMusicVolume(music, source.Volume);
        Raylib.PlayMusicStream(music);
        if (source.Time > 0) Raylib.SeekMusicStream(music, source.Time);
        _streams[source] = new Stream(music, (nint)bytes);
    }

    public void Stop(AudioSource source)
    {
        if (!_streams.Remove(source, out var s)) return;
        Raylib.StopMusicStream(s.Music);
        Raylib.UnloadMusicStream(s.Music);
        Raylib.MemFree((void*)s.Bytes);
    }

    void IEngineSystem.LateUpdate()
    {
        foreach (var (source, s) in _streams.ToArray())
        {
            if (source.IsDestroyed || !source.IsPlaying) { Stop(source); continue; }
            Raylib.SetMusicVolume(s.Music, source.Volume);
            Raylib.UpdateMusicStream(s.Music);
        }
    }

    void IEngineSystem.Shutdown() => Dispose();

    public void Dispose()
    {
        foreach (var source in _streams.Keys.ToArray()) Stop(source);
        if (_ready) Raylib.CloseAudioDevice();
    }
}
