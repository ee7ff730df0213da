using System.Diagnostics;
using Xunit;

namespace ArViewer.Tests.ProjectService;

/// <summary>
/// The service started from a large folder (a desktop launcher starts programs in the home folder):
/// it must not watch that folder and every folder below it, which costs memory, start time and the
/// user's share of file watches.
/// </summary>
public class WorkingFolderTests
{
    private static string ServiceProgram => Path.Combine(AppContext.BaseDirectory, "ArViewer.ProjectService.dll");

    [SkippableFact]
    public async Task Started_in_a_folder_with_many_subfolders_the_service_watches_none_of_them()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "file watches are counted through /proc");
        using var folder = new ScratchFolder();
        for (int i = 0; i < 40; i++)
            for (int j = 0; j < 5; j++) Directory.CreateDirectory(folder.Combine($"project {i}", $"part {j}"));

        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = folder.Path, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", ServiceProgram, "--urls", "http://127.0.0.1:0", "--media-cache", DemoServiceFixture.MediaCache }) info.ArgumentList.Add(a);
        using var service = Process.Start(info)!;
        try
        {
            var listening = service.StandardOutput.ReadLineAsync();
            var stderr = service.StandardError.ReadToEndAsync();
            Assert.True(await Task.WhenAny(listening, Task.Delay(TimeSpan.FromSeconds(30))) == listening, "the service printed nothing in 30 s");
            Assert.Contains("listening on", await listening ?? await stderr);
            // Watches are set up as the host starts; by the time it listens they are in place.
            Assert.True(Watches(service.Id) < 10, $"the service watches {Watches(service.Id)} folders");
        }
        finally
        {
            service.Kill(entireProcessTree: true);
            await service.WaitForExitAsync();
        }
    }

    // Each file watch of a process is one "inotify wd:" line in the fdinfo of its inotify descriptors.
    private static int Watches(int pid)
    {
        int n = 0;
        foreach (var fd in Directory.EnumerateFiles($"/proc/{pid}/fdinfo"))
        {
            try { n += File.ReadLines(fd).Count(l => l.StartsWith("inotify wd:", StringComparison.Ordinal)); }
            catch (IOException) { }
        }
        return n;
    }
}
