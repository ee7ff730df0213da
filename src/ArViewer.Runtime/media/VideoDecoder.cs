using System.Diagnostics;

namespace ArViewer.Runtime;

/// <summary>
/// One ffmpeg process decoding a video into raw RGBA frames of a fixed size. A reader thread
/// fills frames from the pipe and keeps only the newest; the main thread takes it with
/// <see cref="TryTakeFrame"/>. stderr is drained into the log. <see cref="Stop"/> kills the
/// process by its id. Start, TryTakeFrame and Stop: main thread; the reader: its own thread.
/// </summary>
internal sealed class VideoDecoder
{
    private const int MaxLoggedErrorLines = 20;
    private readonly Process _process;
    private readonly int _frameBytes;
    private readonly object _gate = new();
    private byte[] _ready;
    private bool _fresh;
    private int _frames;
    private int _errorLines;
    private volatile bool _ended;
    private volatile bool _stopping;

    private VideoDecoder(Process process, int width, int height)
    {
        _process = process;
        _frameBytes = width * height * 4;
        _ready = new byte[_frameBytes];
        ProcessId = process.Id;
    }

    public int ProcessId { get; }

    public int FramesDecoded => Volatile.Read(ref _frames);

    /// <summary>The stream ended or ffmpeg stopped.</summary>
    public bool HasEnded => _ended;

    public static VideoDecoder Start(string ffmpeg, VideoInput input, int width, int height, bool loop)
    {
        var psi = new ProcessStartInfo(ffmpeg) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = false, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-protocol_whitelist", input.ProtocolWhitelist, "-re" })
            psi.ArgumentList.Add(a);
        if (loop) foreach (var a in new[] { "-stream_loop", "-1" }) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "-i", input.Input, "-an", "-sn", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{width}x{height}", "pipe:1" })
            psi.ArgumentList.Add(a);
        var process = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        var decoder = new VideoDecoder(process, width, height);
        process.ErrorDataReceived += (_, e) => decoder.OnErrorLine(e.Data);
        process.BeginErrorReadLine();
        new Thread(decoder.ReadFrames) { IsBackground = true, Name = "video decoder " + process.Id }.Start();
        return decoder;
    }

    /// <summary>Copies the newest frame into <paramref name="frame"/> when one arrived since the last call.</summary>
    public bool TryTakeFrame(ref byte[] frame)
    {
        lock (_gate)
        {
            if (!_fresh) return false;
            (frame, _ready) = (_ready, frame);
            _fresh = false;
            return true;
        }
    }

    /// <summary>Kills the process (by id) if it still runs; its exit is awaited off the main thread.</summary>
    public void Stop()
    {
        _stopping = true;
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception e) { Log.Error($"video: cannot stop ffmpeg {ProcessId}: {e.Message}"); }
        _ = Task.Run(() =>
        {
            _process.WaitForExit(5000);
            _process.Dispose();
        });
    }

    private void ReadFrames()
    {
        var stream = _process.StandardOutput.BaseStream;
        var back = new byte[_frameBytes];
        try
        {
            while (stream.ReadAtLeast(back, _frameBytes, throwOnEndOfStream: false) == _frameBytes)
            {
                lock (_gate)
                {
                    (back, _ready) = (_ready, back);
                    _fresh = true;
                }
                Interlocked.Increment(ref _frames);
            }
            _process.WaitForExit();
            if (!_stopping && _process.ExitCode != 0) Log.Error($"video: ffmpeg ended with exit code {_process.ExitCode} after {FramesDecoded} frames");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!_stopping) Log.Error("video: reading frames failed: " + e.Message);
        }
        finally
        {
            _ended = true;
        }
    }

    private void OnErrorLine(string? line)
    {
        if (string.IsNullOrWhiteSpace(line) || _stopping) return;
        if (Interlocked.Increment(ref _errorLines) <= MaxLoggedErrorLines) Log.Error("ffmpeg: " + line);
    }
}
