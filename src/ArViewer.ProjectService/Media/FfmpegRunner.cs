/*
 * Looks for the ffmpeg executable and runs it to its end with both output streams redirected.
 * RunAsync reports a nonzero exit code as text, while a failed start or a cancellation reaches the
 * caller as an exception.
 */
using System.Diagnostics;
using System.Text;

namespace ArViewer.ProjectService.Media;

/// <summary>Runs ffmpeg without a shell and reports whether it succeeded.</summary>
internal static class FfmpegRunner
{
    public static bool IsAvailable(string ffmpeg)
    {
        // A name with a folder is tested as a path; a bare name is joined to each PATH folder
        // exactly as given, with no extension added.
        if (Path.IsPathRooted(ffmpeg) || ffmpeg.Contains(Path.DirectorySeparatorChar))
            return File.Exists(ffmpeg);
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, ffmpeg)));
    }

    /// <returns>null on success, else ffmpeg's exit code and last error lines.</returns>
    public static async Task<string?> RunAsync(string ffmpeg, IEnumerable<string> arguments, CancellationToken cancellationToken)
    {
        var info = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = false,
        };
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        using var process = new Process { StartInfo = info };
        var errors = new StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            // Null marks the end of the stream. The handler runs on another thread, hence the
            // lock.
            if (e.Data is not null)
                lock (errors)
                    errors.AppendLine(e.Data);
        };
        // Standard output is read and dropped, because a full pipe would block ffmpeg and the wait
        // below would not end.
        process.OutputDataReceived += (_, _) => { };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        try
        {
            await process.WaitForExitAsync(cancellationToken);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait leaves ffmpeg running, so it is killed together with its
            // children before the exception goes on.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            throw;
        }
        if (process.ExitCode == 0)
            return null;
        lock (errors)
            return $"exit {process.ExitCode}: {errors.ToString().Trim()}";
    }
}
