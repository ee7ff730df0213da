using System.Diagnostics;
using ArViewer.Tests.ProjectService;
using Xunit;

namespace ArViewer.Tests.Media;

/// <summary>Test media made by ffmpeg from its own generators; skips (or fails under ARVIEWER_REQUIRE_ALL=1) without ffmpeg.</summary>
internal static class MediaFiles
{
    /// <summary>A 1 s, 25 fps, 160 × 120 testsrc2 clip (moving picture) with its index at the end.</summary>
    public static string Video(string folder) =>
        Make(folder, "clip.mp4", "-f", "lavfi", "-i", "testsrc2=size=160x120:rate=25", "-t", "1", "-pix_fmt", "yuv420p", "-c:v", "libx264");

    /// <summary>A 1 s, 440 Hz sine at 44.1 kHz mono, as MP3.</summary>
    public static string Sine(string folder) =>
        Make(folder, "sine.mp3", "-f", "lavfi", "-i", "sine=frequency=440:duration=1:sample_rate=44100", "-c:a", "libmp3lame");

    private static string Make(string folder, string name, params string[] args)
    {
        var ffmpeg = Tool.Require("ffmpeg");
        var output = Path.Combine(folder, name);
        var psi = new ProcessStartInfo(ffmpeg) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-y" }.Concat(args).Append(output)) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("ffmpeg did not finish making " + name);
        }
        Assert.True(process.ExitCode == 0, $"ffmpeg failed to make {name}: {errors.Result}");
        return output;
    }
}
