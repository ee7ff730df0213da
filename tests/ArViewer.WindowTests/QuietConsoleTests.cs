using System.Text.RegularExpressions;

namespace ArViewer.WindowTests;

/// <summary>
/// The console of a run holds the program's own lines only; the libraries' own messages (Raylib's
/// trace, the sound system without a device, font warnings) go to the log file, or to the console
/// again with --verbose.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed partial class QuietConsoleTests(DisplayFixture display)
{
    // Every line the program writes: a time stamp, its level, the text.
    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d{3} (INFO |ERROR) ")]
    private static partial Regex OwnLine();

    [SkippableFact]
    public void An_ordinary_run_writes_only_its_own_lines_and_its_errors_still_reach_stderr()
    {
        using var folder = new TempFolder();
        // A model that does not import gives the program an error of its own to say.
        File.WriteAllText(folder.File("broken.gltf"), "{ not a model");
        var result = DesktopProgram.Run(["--frames", "90", "--data", folder.File("data"), "--open", folder.File("broken.gltf")], display.Require());

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var stderr = Lines(result.Stderr);
        Assert.All(stderr, line => Assert.Matches(OwnLine(), line));
        Assert.Contains(stderr, line => line.Contains("ERROR") && line.Contains("broken.gltf"));
        Assert.All(Lines(result.Stdout), line => Assert.Matches(OwnLine(), line));
        // What the libraries said is kept where a developer can find it.
        string log = File.ReadAllText(Path.Combine(folder.File("data"), ArViewer.Desktop.Program.LogFileName));
        Assert.Matches(@"INFO  Raylib (warning|error): ", log);
    }

    [SkippableFact]
    public void With_verbose_the_libraries_speak_on_the_console_again()
    {
        using var folder = new TempFolder();
        var result = DesktopProgram.Run(["--frames", "5", "--verbose", "--data", folder.File("data")], display.Require());

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var foreign = Lines(result.Stdout + result.Stderr).Where(l => !OwnLine().IsMatch(l)).ToList();
        Assert.Contains(foreign, l => l.StartsWith("INFO: ", StringComparison.Ordinal)); // Raylib's own start-up lines
    }

    private static List<string> Lines(string text) => text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();
}
