/*
 * Runs the desktop program as a separate run with no display and checks its exit code, its output
 * and what it leaves on disk. The version test compares the printed line with two sources outside
 * the program: the build props file, found by climbing from the test's own folder to the solution
 * file, and the repository's git objects. The icon tests decode the written files and sample
 * single pixels, and check the refusal when the folder argument is missing.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using ArViewer.Runtime;

namespace ArViewer.WindowTests;

/// <summary>The options that print or write one thing and exit without a window: --version and --write-icons.</summary>
public sealed class VersionAndIconTests
{
    [Fact]
    public void VersionPrintsTheVersionOfTheBuildPropsAndACommitOfThisRepositoryThenExits0()
    {
        using var folder = new TempFolder();
        var result = DesktopProgram.Run(["--version", "--data", folder.File("data")], display: null, TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.Equal("", result.Stderr);
        var line = Regex.Match(result.Stdout, @"^ArViewer (\d+\.\d+\.\d+) \(commit ([0-9a-f]{7}|unknown)\)\n$");
        Assert.True(line.Success, $"not a version line: '{result.Stdout}'");
        var root = RepositoryRoot();
        var props = File.ReadAllText(Path.Combine(root, "Directory.Build.props"));
        // Props without the element would give an empty group, which cannot equal the three
        // numbers the line pattern demands, so that fails too.
        Assert.Equal(Regex.Match(props, "<VersionPrefix>(.+)</VersionPrefix>").Groups[1].Value, line.Groups[1].Value);
        // Built inside a git checkout (as here and in CI), the commit is one of this repository's.
        if (Path.Exists(Path.Combine(root, ".git")))
            Assert.Equal("commit", Git(root, "cat-file", "-t", line.Groups[2].Value));
        Assert.False(Directory.Exists(folder.File("data")), "--version writes nothing");
    }

    [Fact]
    public void WriteIconsWritesTheIconAsPngFilesOfEachSizeWithATransparentCornerAndAnOpaqueMiddle()
    {
        using var folder = new TempFolder();
        var result = DesktopProgram.Run(["--write-icons", folder.File("icons")], display: null, TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        // Ordinal order compares character by character, so 128 comes before 16 because '2' sorts
        // before '6'.
        Assert.Equal(["arviewer-128.png", "arviewer-16.png", "arviewer-256.png", "arviewer-32.png", "arviewer-48.png"],
            Directory.GetFiles(folder.File("icons")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (int size in new[] { 16, 32, 48, 128, 256 })
        {
            var icon = ImageCodec.TryDecode(File.ReadAllBytes(folder.File($"icons/arviewer-{size}.png"))) ?? throw new InvalidDataException($"arviewer-{size}.png is not a picture");
            Assert.Equal((size, size), (icon.Width, icon.Height));
            // Pixels are four bytes each, row by row, with alpha last: at size 16 the middle (8,
            // 8) is byte (8 * 16 + 8) * 4 + 3 = 547.
            byte Alpha(int x, int y) => icon.Rgba[(y * size + x) * 4 + 3];
            Assert.Equal(0, Alpha(0, 0));
            Assert.Equal(255, Alpha(size / 2, size / 2));
            // The cube's faces differ in shade, so the picture is not one flat colour.
            Assert.NotEqual(icon.Rgba[((size / 3) * size + size / 2) * 4], icon.Rgba[((size * 2 / 3) * size + size * 2 / 3) * 4]);
        }
    }

    [Fact]
    public void WriteIconsWithoutAFolderIsABadOption()
    {
        var result = DesktopProgram.Run(["--write-icons"], display: null, TimeSpan.FromSeconds(60));
        Assert.Equal(ArViewer.Desktop.Program.ExitBadSettings, result.ExitCode);
        Assert.Equal("ArViewer: --write-icons needs a folder", result.Stderr.TrimEnd('\n'));
    }

    private static string RepositoryRoot()
    {
        // Parent is null above the root, which ends the climb and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArViewer.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("ArViewer.slnx was not found above the test's folder");
    }

    /// <summary>
    /// The exit code is not looked at: for a name git cannot resolve, such as "unknown", standard
    /// output is empty and the caller's comparison with "commit" fails.
    /// </summary>
    private static string Git(string root, params string[] args)
    {
        var info = new ProcessStartInfo("git") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var git = Process.Start(info)!;
        // Read to the end before waiting, since git could block on a full pipe and never exit.
        string output = git.StandardOutput.ReadToEnd().Trim();
        git.WaitForExit();
        return output;
    }
}
