using System.Diagnostics;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// A real camera (a V4L2 device such as /dev/video0) or a video file as the scan camera's
/// picture, decoded by an ffmpeg subprocess into RGBA frames of the texture's size. The scan
/// picture takes the camera's own size (<see cref="PictureSize"/>, asked of ffprobe), so every
/// part of the camera's view reaches the decoder; a picture of another shape is fitted inside
/// with bars, never cropped or stretched. A file plays at its own rate and loops. Only local
/// devices and files are read. The frames arrive on a reader thread; the texture takes them
/// whole. <see cref="Stop"/> ends the process.
/// </summary>
internal sealed class FfmpegCameraSource(string source) : ICameraSource
{
    private Process? _process;
    private Thread? _reader;
    private volatile bool _stopping;

    public string Source { get; } = source;

    /// <summary>Called on the reader thread with each whole frame (top row first) after the texture took it; the buffer is reused.</summary>
    public Action<byte[]>? FrameRead { get; set; }

    /// <summary>The picture shown of each frame (the reader's thread; the frame itself when not set): what <see cref="FrameRead"/> gets stays the camera's own.</summary>
    public Func<byte[], byte[]>? Shown { get; set; }

    /// <summary>Frames written so far.</summary>
    public int Frames => _frames;

    private int _frames;
    // Asked as soon as the source is made, so that starting the scanner does not wait for ffprobe.
    private readonly Task<(int Width, int Height)?> _size = Task.Run(() => Probe(source));

    /// <summary>The longer side of the scan picture at most: a larger camera picture is scaled down, whole.</summary>
    public const int MaxSide = 1280;

    /// <summary>The camera's picture size (scaled down to <see cref="MaxSide"/>), or null when ffprobe cannot tell it.</summary>
    public (int Width, int Height)? PictureSize => _size.Result;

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
            "-vf", $"scale={w}:{h}:force_original_aspect_ratio=decrease,pad={w}:{h}:(ow-iw)/2:(oh-ih)/2",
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
                FrameRead?.Invoke(frame);
                target.WriteFrame(Shown?.Invoke(frame) ?? frame);
                Interlocked.Increment(ref _frames);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or ArgumentException)
        {
            // The process went away or the texture changed: the picture stops there.
        }
        if (!_stopping) Log.Error($"Camera source '{Source}' stopped after {_frames} frames");
    }

    private static (int Width, int Height)? Probe(string source)
    {
        bool device = source.StartsWith("/dev/", StringComparison.Ordinal);
        if (!device && !File.Exists(source)) return null;
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var args = new List<string> { "-v", "error", "-protocol_whitelist", "file" };
        if (device) args.AddRange(["-f", "v4l2"]);
        args.AddRange(["-select_streams", "v:0", "-show_entries", "stream=width,height", "-of", "csv=p=0:s=x", source]);
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            var error = p.StandardError.ReadToEndAsync();
            var answer = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(10_000))
            {
                p.Kill(entireProcessTree: true);
                Log.Error($"Camera source '{source}': ffprobe did not answer; the scan picture keeps its own size");
                return null;
            }
            var parts = answer.Result.Trim().Split('\n')[0].Split('x');
            if (p.ExitCode == 0 && parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w > 0 && h > 0)
                return Fit(w, h);
            Log.Error($"Camera source '{source}': its picture size is unknown ({error.Result.Trim()}); the scan picture keeps its own size");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Log.Error($"Camera source '{source}': ffprobe cannot run ({e.Message}); the scan picture keeps its own size");
        }
        return null;
    }

    /// <summary>The camera's size, scaled down whole to <see cref="MaxSide"/> at most, in even pixels (as ffmpeg's scaler wants).</summary>
    internal static (int Width, int Height) Fit(int width, int height)
    {
        double scale = Math.Min(1, (double)MaxSide / Math.Max(width, height));
        return (Math.Max(2, (int)(width * scale) & ~1), Math.Max(2, (int)(height * scale) & ~1));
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
