namespace ArViewer.WindowTests;

/// <summary>The program started with hostile files: each ends with the usage exit code and a line that names the fault.</summary>
[Collection(DisplayCollection.Name)]
public sealed class HostileStartTests(DisplayFixture display)
{
    [Fact]
    public void A_settings_file_with_a_lone_surrogate_is_a_settings_error_not_a_crash()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("appsettings.json"), """{"service":"\ud800"}""");

        var result = DesktopProgram.Run(["--frames", "1", "--data", folder.File("data")], display: null, TimeSpan.FromSeconds(60), workingDirectory: folder.Path);

        Assert.Equal(ArViewer.Desktop.Program.ExitBadSettings, result.ExitCode);
        Assert.StartsWith($"ArViewer: {folder.File("appsettings.json")}: $.service: invalid text", result.Stderr);
        Assert.DoesNotContain("Unhandled exception", result.Stderr);
    }

    [SkippableTheory]
    [InlineData("[null]", "$[0]: null where an object is required")]
    [InlineData("null", "$: null where an array is required")]
    [InlineData("""[{"frame":1,"key":"\udc00"}]""", "$[0].key: invalid text")]
    [InlineData("""[{"frame":1,"finger":[1,null]}]""", "$[0].finger[1]: expected a number, found null")]
    public void A_script_that_does_not_hold_steps_is_refused_with_the_usage_code(string script, string reason)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("script.json"), script);

        var result = DesktopProgram.Run(["--script", folder.File("script.json"), "--frames", "1", "--data", folder.File("data"), "--service", "http://127.0.0.1:9"], display.Require());

        Assert.True(result.ExitCode == ArViewer.Desktop.Program.ExitBadSettings, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.Contains($"Script '{folder.File("script.json")}' cannot be used: {reason}", result.Stdout + result.Stderr);
    }
}
