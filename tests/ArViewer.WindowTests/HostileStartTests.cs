/*
 * Each test writes a faulty input into its own temporary folder, runs the program on it and checks
 * the exit code together with the exact wording of the complaint. Faults in settings, scripts,
 * rooms, recordings and opened files must end the run with ExitBadSettings. A screenshot that
 * cannot be written is different: the run goes on to its last frame and reports the failure in its
 * exit code. Standard output and error are mostly searched as one text, so those tests do not fix
 * which stream carries the line.
 */
namespace ArViewer.WindowTests;

/// <summary>The program started with hostile files: each ends with the usage exit code and a line that names the fault.</summary>
[Collection(DisplayCollection.Name)]
public sealed class HostileStartTests(DisplayFixture display)
{
    /// <summary>
    /// A plain Fact, since it passes no display: it runs, and must pass, on a machine without one.
    /// </summary>
    [Fact]
    public void A_settings_file_with_a_lone_surrogate_is_a_settings_error_not_a_crash()
    {
        using var folder = new TempFolder();
        // The escape is plain ASCII in the file and fits JSON's grammar; the fault appears only
        // when the string is decoded.
        File.WriteAllText(folder.File("appsettings.json"), """{"service":"\ud800"}""");

        // No option names the settings file; it is found through the working directory.
        var result = DesktopProgram.Run(["--frames", "1", "--data", folder.File("data")], display: null, TimeSpan.FromSeconds(60), workingDirectory: folder.Path);

        Assert.Equal(ArViewer.Desktop.Program.ExitBadSettings, result.ExitCode);
        Assert.StartsWith($"ArViewer: {folder.File("appsettings.json")}: $.service: invalid text", result.Stderr);
        Assert.DoesNotContain("Unhandled exception", result.Stderr);
    }

    /// <summary>
    /// Each reason starts with the place of the fault, counted from zero: $[0].finger[1] is the
    /// second coordinate of the first step.
    /// </summary>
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

    /// <summary>
    /// The first value picks the case in the switch and also names the file in the temporary
    /// folder. {0} in the expected line becomes that file's path; the /dev/zero rows have none, as
    /// the path is fixed. For replay-room-device the message must name the room inside the
    /// recording, not the recording.
    /// </summary>
    [SkippableTheory]
    [InlineData("room-device", "Room '/dev/zero' cannot be used: '/dev/zero' is a character device, not a regular file")]
    [InlineData("room-pipe", "Room '{0}' cannot be used: '{0}' is a named pipe, not a regular file")]
    [InlineData("room-not-json", "Room '{0}' cannot be used: room file: ")]
    [InlineData("room-unknown-kind", "Room '{0}' cannot be used: surface 'Desk': unknown kind 'bench'")]
    [InlineData("script-unknown-key", "Script '{0}' cannot be used: script step at frame 1: no key 'Hyper'")]
    [InlineData("open-pipe", "File '{0}' cannot be opened: '{0}' is a named pipe, not a regular file")]
    [InlineData("replay-room-device", "Room '/dev/zero' cannot be used: '/dev/zero' is a character device, not a regular file")]
    [InlineData("script-pipe", "Script '{0}' cannot be used: '{0}' is a named pipe, not a regular file")]
    [InlineData("replay-wide-window", "Recording '{0}' cannot be played: width 200000 is not between 1 and 16384 pixels")]
    public void A_start_file_that_cannot_be_used_is_one_line_and_the_usage_code(string fault, string line)
    {
        using var folder = new TempFolder();
        string file = folder.File(fault);
        string[] option;
        switch (fault)
        {
            // Reading /dev/zero never reaches an end, so the refusal has to come from the kind of
            // file, before its content is read.
            case "room-device": (file, option) = ("/dev/zero", ["--room", "/dev/zero"]); break;
            // Opening a pipe to read normally blocks until someone opens it to write, and nobody
            // does here; a program that just opened it would hang.
            case "room-pipe": MakePipe(file); option = ["--room", file]; break;
            case "room-not-json": File.WriteAllText(file, "room: yes"); option = ["--room", file]; break;
            case "room-unknown-kind":
                File.WriteAllText(file, """{"surfaces":[{"name":"Desk","kind":"bench","polygon":[[0,0],[1,0],[1,1]]}]}""");
                option = ["--room", file];
                break;
            case "script-unknown-key": File.WriteAllText(file, """[{"frame":1,"key":"Hyper"}]"""); option = ["--script", file]; break;
            case "open-pipe": MakePipe(file); option = ["--open", file]; break;
            case "script-pipe": MakePipe(file); option = ["--script", file]; break;
            case "replay-room-device":
                File.WriteAllText(file, """{"version":1,"room":"/dev/zero","embedded":true,"frames":[{"dt":0.016}]}""");
                option = ["--replay", file];
                break;
            // Serves replay-wide-window. A new row without a case of its own would land here and
            // get this recording.
            default:
                File.WriteAllText(file, """{"version":1,"width":200000,"height":200000,"embedded":true,"frames":[{"dt":0.016}]}""");
                option = ["--replay", file];
                break;
        }

        // No --service: the embedded one would start, and must not, for a run that is refused.
        var result = DesktopProgram.Run([.. option, "--scene", "ar", "--frames", "5", "--data", folder.File("data")], display.Require(), TimeSpan.FromSeconds(60));

        string output = result.Stdout + result.Stderr;
        Assert.True(result.ExitCode == ArViewer.Desktop.Program.ExitBadSettings, $"exit {result.ExitCode}\n{output}");
        Assert.Contains(string.Format(line, file), output);
        // Exactly one ERROR line: a second report of the same fault fails the test just as silence
        // does.
        Assert.Single(output.Split('\n'), l => l.Contains("ERROR", StringComparison.Ordinal));
        // Neither the service nor the window may have been announced, which shows that the refusal
        // came before both.
        Assert.DoesNotContain("Project service", output);
        Assert.DoesNotContain("Window:", output);
    }

    [SkippableFact]
    public void A_screenshot_into_a_folder_that_takes_no_files_is_one_line_and_the_run_goes_on()
    {
        using var folder = new TempFolder();
        // With two dollar signs only doubled braces are filled in, so the single ones stay as
        // JSON. /proc takes no new files, not even from root, so the first picture fails under any
        // user.
        File.WriteAllText(folder.File("script.json"), $$"""[{"frame":2,"screenshot":"/proc/early.png"},{"frame":4,"screenshot":"{{folder.File("late.png")}}"}]""");

        var result = DesktopProgram.Run(["--script", folder.File("script.json"), "--screenshot", "/proc/last.png", "--frames", "6",
            "--data", folder.File("data"), "--service", "http://127.0.0.1:9"], display.Require());

        string output = result.Stdout + result.Stderr;
        Assert.True(result.ExitCode == ArViewer.Desktop.Program.ExitScreenshotFailed, $"exit {result.ExitCode}\n{output}");
        Assert.Single(output.Split('\n'), l => l.Contains("Screenshot: '/proc/early.png' could not be written: ", StringComparison.Ordinal));
        Assert.Single(output.Split('\n'), l => l.Contains("Screenshot: '/proc/last.png' could not be written: ", StringComparison.Ordinal));
        // Written at frame 4, after the failure at frame 2, so it proves that the script went on.
        Assert.True(File.Exists(folder.File("late.png")), output);
        Assert.Contains("ArViewer stopping after", output);
        // The line expected above cannot trip this check, as "stopping" does not contain
        // "stopped".
        Assert.DoesNotContain("ArViewer stopped", output);
    }

    /// <summary>
    /// Waits for mkfifo to end, so the pipe exists before the program is started on it; a failure
    /// to make it fails the test here.
    /// </summary>
    private static void MakePipe(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
