/*
 * Checks AudioClip decoding and AudioSource playback without a sound device. The tests that need a
 * real MP3 have ffmpeg make a one-second 440 Hz sine and are skippable where it is missing; the
 * refusal of bad bytes needs no tool. Playback is driven by host frames of fixed length, so the
 * expected times can be computed.
 */
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using Xunit;

namespace ArViewer.Tests.Media;

public class AudioTests
{
    [SkippableFact]
    public void An_mp3_decodes_to_its_length_frequency_and_pitch()
    {
        using var folder = new TempFolder();
        var bytes = File.ReadAllBytes(MediaFiles.Sine(folder.Path));

        var clip = AudioClip.FromMp3(bytes, streamed: true, is3D: true, name: "sine")!;

        Assert.Equal((44100, 1, true, true), (clip.Frequency, clip.Channels, clip.IsStreamed, clip.Is3D));
        Assert.InRange(clip.Length, 1.0f, 1.1f);   // MP3 frames pad the end
        // Cycles in half a second from the middle, counted with hysteresis so that edge noise does not count.
        int cycles = 0;
        bool low = false;
        // With one channel, an index is a moment in time: 11025 samples in, 22050 long, which is
        // 0.25 s to 0.75 s and clear of the padding.
        foreach (var s in clip.Samples.AsSpan(clip.Frequency / 4, clip.Frequency / 2))
        {
            if (s < -0.1f) low = true;
            else if (s > 0.1f && low) { cycles++; low = false; }
        }
        // 440 Hz for half a second is 220 cycles; the margin of 2 covers cycles cut off at either
        // end of the span.
        Assert.InRange(cycles, 218, 222);
    }

    [Theory]
    [InlineData("empty", new byte[0])]
    [InlineData("text", new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>' })]
    public void Bytes_that_are_no_mp3_give_no_clip(string name, byte[] bytes)
    {
        using var host = new HeadlessHost();
        Assert.Null(AudioClip.FromMp3(bytes, name: name));
        Assert.Single(host.LogSink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(name));
    }

    [SkippableTheory]
    [InlineData(true, 90, true)]    // 1.5 s of a ~1 s clip: wrapped, still playing
    [InlineData(false, 90, false)]  // stopped at the end
    [InlineData(true, 30, true)]    // 0.5 s: not yet at the end
    public void A_source_keeps_time_with_the_frames_and_wraps_when_looping(bool loop, int frames, bool playing)
    {
        using var folder = new TempFolder();
        var clip = AudioClip.FromMp3(File.ReadAllBytes(MediaFiles.Sine(folder.Path)))!;
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Play();

        host.Step(frames);

        float elapsed = frames / 60f;
        Assert.Equal(playing, source.IsPlaying);
        // For a clip of 1.05 s, 90 frames are 1.5 s: looping gives time 0.45 and one wrap, not
        // looping gives time 0. After 30 frames the time is 0.5 with no wrap.
        Assert.Equal(playing ? elapsed % clip.Length : 0, source.Time, 1e-3f);
        Assert.Equal(loop ? (int)(elapsed / clip.Length) : 0, source.LoopCount);
    }
}
