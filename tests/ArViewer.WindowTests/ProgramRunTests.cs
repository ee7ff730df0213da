

/*
 * Starts the desktop program with command line arguments and judges it from outside, by its exit
 * code, its two output streams and the files it leaves. Three of the tests give the run a
 * temporary folder for its data, deleted when the test ends. Two need a display from the fixture;
 * the other two pass null and cap the run at 60 seconds.
 */
namespace ArViewer.WindowTests;

/// <summary>The program as a user starts it: the default scene with a screenshot, and without a display.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ProgramRunTests(DisplayFixture display)
{
    [SkippableFact]
    public void A_run_of_frames_with_a_screenshot_exits_cleanly_with_a_picture()
    {
        using var folder = new TempFolder();
        var result = DesktopProgram.Run(["--frames", "120", "--screenshot", folder.File("out.png"), "--data", folder.File("data")], display.Require());
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var picture = Picture.Load(folder.File("out.png"));
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        int colours = picture.All.Distinct().Count();
        // A blank or single-colour window also gives a picture of the right size, so the count of
        // distinct colours shows that a scene was drawn.
        Assert.True(colours > 50, $"the picture has only {colours} colours");
        string log = File.ReadAllText(Path.Combine(folder.File("data"), ArViewer.Desktop.Program.LogFileName));
        // The port is matched as any digits, because it may differ from run to run.
        Assert.Matches(@"Project service: embedded, listening on http://127\.0\.0\.1:\d+", log);
    }

    [Fact]
    public void Without_a_display_it_says_so_in_one_line_and_exits_3()
    {
        using var folder = new TempFolder();
        var result = DesktopProgram.Run(["--frames", "1", "--data", folder.File("data")], display: null, TimeSpan.FromSeconds(60));
        Assert.Equal(ArViewer.Desktop.Program.ExitNoDisplay, result.ExitCode);
        Assert.Equal("", result.Stdout);
        Assert.Equal(
            "ArViewer needs a graphical display (DISPLAY is not set); run it under a desktop session or xvfb-run.",
            result.Stderr.TrimEnd('\n'));
        // The folder was only named, not created, so its absence shows that the program stopped
        // before writing there.
        Assert.False(Directory.Exists(folder.File("data")), "nothing is written before the display check");
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var result = DesktopProgram.Run(["--help"], display: null, TimeSpan.FromSeconds(60));
        Assert.Equal(0, result.ExitCode);
        foreach (var option in new[] { "--frames", "--screenshot", "--dump-scene", "--scene", "--service", "--data" })
            Assert.Contains(option, result.Stdout);
    }

    [SkippableFact]
    public void An_unknown_scene_is_refused_with_the_known_names()
    {
        using var folder = new TempFolder();
        var result = DesktopProgram.Run(["--scene", "no-such-scene", "--frames", "1", "--data", folder.File("data"), "--service", "http://127.0.0.1:9"], display.Require());
        Assert.Equal(ArViewer.Desktop.Program.ExitBadSettings, result.ExitCode);
        // Both streams are joined, so the test holds whichever one carries the message.
        string output = result.Stderr + result.Stdout;
        Assert.Contains("No scene 'no-such-scene'; known: ", output);
        Assert.Contains(ArViewer.App.PlatformDemoScene.Name, output);
    }
}
