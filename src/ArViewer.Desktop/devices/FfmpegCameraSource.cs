using System.Diagnostics;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// A real camera (a V4L2 device such as /dev/video0) or a video file as the scan camera's
/// picture, decoded by an ffmpeg subprocess into RGBA frames of the texture's size (filled and
/// cropped, so the picture is not stretched). A file plays at its own rate and loops. Only local
/// devices and files are read. The frames arrive on a reader thread; the texture takes them
/// whole. <see cref="Stop"/> ends the process.
/// </summary>
internal sealed class FfmpegCameraSource(string source) : ICameraSource
{
    private Process? _process;
    private Thread? _reader;
    private volatile bool _stopping;

    public string Source { get; } = source;

    /// <summary>Frames written so far.</summary>
    public int Frames => _frames;

    private int _frames;

    public bool Start(RenderTexture target)
    {
        Stop();
        bool device = Source.StartsWith("/dev/", StringComparison.Ordinal);
        if (!device && !File.Exists(Source))
        {
            Log.Error($"Camera source '{Source}' does not exist");
            return false;
        }
        int w = target.Width, h = target.Height;
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin", "-protocol_whitelist", "file" };
        if (device) args.AddRange(["-f", "v4l2"]);
        else args.AddRange(["-re", "-stream_loop", "-1"]);
        args.AddRange(["-i", Source, "-an", "-sn",
            "-vf", $"scale={w}:{h}:force_original_aspect_ratio=increase,crop={w}:{h}",
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            _process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Log.Error($"Camera source '{Source}' needs ffmpeg, which cannot run: {e.Message}");
            return false;
        }
        _stopping = false;
        _process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Log.Error("ffmpeg: " + line); };
        _process.BeginErrorReadLine();
        var output = _process.StandardOutput.BaseStream;
        _reader = new Thread(() => Read(output, target, w * h * 4)) { IsBackground = true, Name = "camera source" };
        _reader.Start();
        Log.Info($"Scan camera: {Source} through ffmpeg at {w}x{h}");
        return true;
    }

    private void Read(Stream output, RenderTexture target, int frameBytes)
    {
        var frame = new byte[frameBytes];
        try
        {
            while (!_stopping && output.ReadAtLeast(frame, frame.Length, throwOnEndOfStream: false) == frame.Length)
            {
                if (target.IsReleased) break;
                target.WriteFrame(frame);
                Interlocked.Increment(ref _frames);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or ArgumentException)
        {
            // The process went away or the texture changed: the picture stops there.
        }
        if (!_stopping) Log.Error($"Camera source '{Source}' stopped after {_frames} frames");
    }

    public void Stop()
    {
        _stopping = true;
        var p = _process;
        _process = null;
        if (p == null) return;
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(2000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
        _reader?.Join(2000);
        _reader = null;
    }
}
