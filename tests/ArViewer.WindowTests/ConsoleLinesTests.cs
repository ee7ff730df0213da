using System.Text.RegularExpressions;

namespace ArViewer.WindowTests;

/// <summary>
/// The program's console lines each leave in one write, so nothing else that writes to the same
/// terminal or pipe (another thread, a library, another program) can land in the middle of one.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed partial class ConsoleLinesTests(DisplayFixture display)
{
    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d{3} (INFO |ERROR) ")]
    private static partial Regex Stamp();

    [SkippableFact]
    public void Long_lines_on_stdout_and_stderr_each_go_out_whole_in_one_write()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "packet pipes are Linux's");
        using var folder = new TempFolder();
        // Folder names long enough that the start line and the error line are well over a console buffer.
        string data = Path.Combine(folder.Path, new string('d', 200), new string('e', 200));
        string missing = Path.Combine(folder.Path, new string('m', 200), "model.gltf");

        var result = PacketConsole.Run(["--frames", "1", "--data", data, "--open", missing], display.Require(), TimeSpan.FromSeconds(90));

        Assert.True(result.ExitCode == ArViewer.Desktop.Program.ExitBadSettings, $"exit {result.ExitCode}\n{string.Join("|", result.Writes)}");
        Assert.All(result.Writes, write =>
        {
            Assert.Matches(Stamp(), write);
            Assert.EndsWith("\n", write);
        });
        var lines = result.Writes.SelectMany(w => w.Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();
        int start = lines.FindIndex(l => l.Contains("ArViewer starting; data folder " + data, StringComparison.Ordinal));
        int error = lines.FindIndex(l => l.Contains($"No file '{missing}' to open", StringComparison.Ordinal));
        Assert.True(start >= 0 && error > start, string.Join("\n", lines));
    }
}
