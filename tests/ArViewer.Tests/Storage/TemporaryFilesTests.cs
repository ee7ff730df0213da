using System.Diagnostics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Storage;

public class TemporaryFilesTests
{
    /// <summary>A process id that is not running: a short child that has already exited.</summary>
    private static int DeadProcessId()
    {
        // The test host itself, so nothing beyond the SDK needs to be on PATH.
        var info = new ProcessStartInfo(Environment.ProcessPath!, "--version") { UseShellExecute = false, RedirectStandardOutput = true };
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.Id;
    }

    private static string Guid32 => Guid.NewGuid().ToString("N");

    [Fact]
    public void Start_up_removes_what_killed_writes_left_and_keeps_everything_else()
    {
        using var temp = new TempFolder();
        int dead = DeadProcessId();
        string[] leftOvers =
        [
            $".projects.txt.{dead}.{Guid32}.tmp", // a write whose process is gone
            $".7.gltf.{Guid32}.tmp", // the form without a process id
            $"cache/.ARImage.png.{dead}.{Guid32}.tmp",
        ];
        string[] kept =
        [
            $".projects.txt.{Environment.ProcessId}.{Guid32}.tmp", // a write of this very process, still running
            "projects.txt", "7.gltf", ".hidden.tmp", $"notes.{Guid32}.tmp", "projects.txt.bad-20260101-000000-000",
        ];
        Directory.CreateDirectory(temp.File("cache"));
        foreach (var name in leftOvers.Concat(kept)) File.WriteAllBytes(temp.File(name), new byte[100]);
        using var log = new ArViewer.Tests.Net.QuietLog();

        AppPaths.Configure(new AppFolders(temp.Path, temp.File("cache"), temp.Path));
        try
        {
            var remaining = Directory.GetFiles(temp.Path, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(temp.Path, f));
            Assert.Equal(kept.Order(StringComparer.Ordinal), remaining.Order(StringComparer.Ordinal));
            Assert.Contains(log.Sink.Lines, l => l.Text.Contains($"Removed 3 temporary files (300 bytes) of interrupted writes from {temp.Path}"));
        }
        finally
        {
            AppPaths.Reset();
        }
    }

    [Fact]
    public void A_file_older_than_an_hour_is_left_over_whoever_named_it()
    {
        using var temp = new TempFolder();
        string old = temp.File($".projects.txt.{Environment.ProcessId}.{Guid32}.tmp");
        File.WriteAllText(old, "x");
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-2));

        Assert.Equal((1, 1L), TemporaryFiles.Sweep(temp.Path));
        Assert.False(File.Exists(old));
    }
}
