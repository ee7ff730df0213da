using NLayer;

namespace ArViewer.Runtime;

/// <summary>
/// Decoded audio: interleaved float PCM with its channels and frequency, plus the MP3 bytes it came
/// from (an output may stream those instead). Built on any thread; immutable afterwards.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Ten minutes of 48 kHz stereo; longer files are refused rather than held in memory.</summary>
    public const long MaxSamples = 48_000L * 2 * 60 * 10;

    private AudioClip(float[] samples, int channels, int frequency, byte[] encoded, bool streamed, bool is3D)
    {
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        EncodedData = encoded;
        IsStreamed = streamed;
        Is3D = is3D;
    }

    /// <summary>Samples of all channels, interleaved, in −1..1.</summary>
    public float[] Samples { get; private set; }

    public int Channels { get; }

    /// <summary>Samples per second of one channel.</summary>
    public int Frequency { get; }

    /// <summary>Samples of one channel.</summary>
    public int SampleCount => Samples.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)SampleCount / Frequency;

    /// <summary>The MP3 file the clip was decoded from.</summary>
    public byte[] EncodedData { get; private set; }

    public bool IsStreamed { get; }

    public bool Is3D { get; }

    /// <summary>Decodes MP3 bytes; null (with a log line) when they are no MPEG audio or too long.</summary>
    public static AudioClip? FromMp3(byte[] data, bool streamed = false, bool is3D = false, string name = "")
    {
        try
        {
            using var mpeg = new MpegFile(new MemoryStream(data, writable: false));
            int channels = mpeg.Channels, frequency = mpeg.SampleRate;
            if (channels <= 0 || frequency <= 0) return Refuse(name, "no MPEG audio frames");
            var samples = new List<float>();
            var block = new float[16384];
            int read;
            while ((read = mpeg.ReadSamples(block, 0, block.Length)) > 0)
            {
                if (samples.Count + (long)read > MaxSamples) return Refuse(name, $"longer than {MaxSamples} samples");
                samples.AddRange(block.AsSpan(0, read));
            }
            if (samples.Count < channels) return Refuse(name, "no MPEG audio frames");
            return new AudioClip(samples.ToArray(), channels, frequency, data, streamed, is3D) { Name = name };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Refuse(name, e.Message);
        }
    }

    protected override void OnReleased()
    {
        Samples = [];
        EncodedData = [];
    }

    private static AudioClip? Refuse(string name, string reason)
    {
        Log.Error($"Audio clip '{name}' not decoded: {reason}");
        return null;
    }
}
