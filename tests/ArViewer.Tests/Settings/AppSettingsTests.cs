/*
 * Checks how settings are put together from defaults, a JSON file, environment variables and
 * command-line options, and how bad input is refused. The tests go through the Load helper, which
 * hands the loader two temporary folders and a dictionary in place of the real directories and
 * environment. Files and variables therefore have to be written before Load is called. Several
 * tests find fields by reflection, so renaming a setting breaks its rows here.
 */
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using Xunit;

namespace ArViewer.Tests.Settings;

public sealed class AppSettingsTests : IDisposable
{
    /// <summary>
    /// Plays the working directory, while _exe plays the executable's. They are separate so that a
    /// test can tell which appsettings.json was used.
    /// </summary>
    private readonly TempFolder _work = new();
    private readonly TempFolder _exe = new();
    /// <summary>
    /// A name missing here reads as null, just as an unset variable does.
    /// </summary>
    private readonly Dictionary<string, string> _env = new();

    public void Dispose()
    {
        _work.Dispose();
        _exe.Dispose();
    }

    /// <summary>
    /// Loads afresh on each call, so a file written between two calls changes the second result.
    /// </summary>
    private AppSettings Load(params string[] args) => AppSettings.Load(args, _exe.Path, _work.Path, name => _env.GetValueOrDefault(name));

    [Fact]
    public void Without_any_source_the_defaults_hold()
    {
        var s = Load();

        // Both sides would follow a changed default, so the next line also pins some defaults as
        // plain numbers.
        Assert.Equivalent(new AppSettings(), s, strict: true);
        Assert.Equal((540, 960, 20f, 64L * 1024 * 1024, 0), (s.width, s.height, s.httpTimeoutSeconds, s.maxDownloadBytes, s.frames));
        Assert.Null(s.service);
    }

    [Theory]
    // file, environment, command line -> value of width
    [InlineData(null, null, null, 540)]
    [InlineData(600, null, null, 600)]
    [InlineData(600, 700, null, 700)]
    [InlineData(null, 700, null, 700)]
    [InlineData(600, 700, 800, 800)]
    [InlineData(600, null, 800, 800)]
    [InlineData(null, null, 800, 800)]
    public void Later_sources_override_earlier_ones(int? file, int? env, int? cli, int expected)
    {
        // The scene key is there to show that the file still counts when a later source replaces
        // width. In the string, double braces insert a value and single ones are JSON.
        if (file != null) File.WriteAllText(_work.File("appsettings.json"), $$"""{"width":{{file}},"scene":"FromFile"}""");
        if (env != null) _env["ARVIEWER_WIDTH"] = env.ToString()!;

        var s = cli != null ? Load("--width", cli.ToString()!) : Load();

        Assert.Equal(expected, s.width);
        // Sources override setting by setting: with 600 in the file and 800 on the command line,
        // width is 800 but scene is still FromFile.
        Assert.Equal(file != null ? "FromFile" : null, s.scene);
    }

    [Fact]
    public void The_file_in_the_working_directory_wins_over_the_one_next_to_the_executable()
    {
        File.WriteAllText(_exe.File("appsettings.json"), """{"room":"exe-room.json","fixedUser":"USER1"}""");
        Assert.Equal(("exe-room.json", "USER1"), (Load().room, Load().fixedUser));

        File.WriteAllText(_work.File("appsettings.json"), """{"room":"work-room.json"}""");
        // The two files are not merged. Once the working directory has its own file, the fixedUser
        // set next to the executable no longer counts and reads null.
        Assert.Equal(("work-room.json", null), (Load().room, Load().fixedUser));
    }

    /// <summary>
    /// Each row gives the arguments, the field to read and its value in the field's own type, such
    /// as 1000L for a long. An option may take its value as the next argument or after an equals
    /// sign, trailing slashes are cut from the service address, and --http-timeout and
    /// --http-timeout-seconds set the same field.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--service", "http://127.0.0.1:5000" }, "service", "http://127.0.0.1:5000")]
    [InlineData(new[] { "--service=https://ar.example.com/base//" }, "service", "https://ar.example.com/base")]
    [InlineData(new[] { "--room", "room.json" }, "room", "room.json")]
    [InlineData(new[] { "--data", "/tmp/run" }, "data", "/tmp/run")]
    [InlineData(new[] { "--scene", "ARScene" }, "scene", "ARScene")]
    [InlineData(new[] { "--fixed-user", "USER42" }, "fixedUser", "USER42")]
    [InlineData(new[] { "--frames", "120" }, "frames", 120)]
    [InlineData(new[] { "--screenshot", "shot.png" }, "screenshot", "shot.png")]
    [InlineData(new[] { "--dump-scene", "scene.txt" }, "dumpScene", "scene.txt")]
    [InlineData(new[] { "--open", "model.gltf" }, "open", "model.gltf")]
    [InlineData(new[] { "--width", "1080", "--height", "1920" }, "height", 1920)]
    [InlineData(new[] { "--http-timeout", "2.5" }, "httpTimeoutSeconds", 2.5f)]
    [InlineData(new[] { "--http-timeout-seconds", "3" }, "httpTimeoutSeconds", 3f)]
    [InlineData(new[] { "--max-download-bytes", "1000" }, "maxDownloadBytes", 1000L)]
    [InlineData(new[] { "--max-picture-pixels", "4096" }, "maxPicturePixels", 4096L)]
    [InlineData(new[] { "--help", "--frames", "1" }, "frames", 1)]
    [InlineData(new[] { "--room", "" }, "room", null)]
    [InlineData(new[] { "--check", "42.gltf", "--json" }, "json", true)] // a switch takes no value
    [InlineData(new[] { "--verbose", "--frames", "5" }, "frames", 5)] // …so the next option stays an option
    [InlineData(new[] { "--verbose=false" }, "verbose", false)]
    [InlineData(new[] { "--check", "USER7" }, "check", "USER7")]
    [InlineData(new[] { "--open", "m.gltf", "--watch" }, "watch", true)]
    [InlineData(new[] { "--environment", "garden.hdr", "--skybox" }, "skybox", true)]
    [InlineData(new[] { "--exposure", "-1.5" }, "exposure", -1.5f)]
    [InlineData(new[] { "--tone-mapping", "ACES" }, "toneMapping", "ACES")]
    [InlineData(new[] { "--quality", "High" }, "quality", "High")]
    public void Options_are_the_kebab_case_field_names(string[] args, string field, object? expected)
    {
        var s = Load(args);

        // A misspelt field name gives null from GetField, so the row fails instead of passing
        // unnoticed.
        Assert.Equal(expected, typeof(AppSettings).GetField(field)!.GetValue(s));
    }

    /// <summary>
    /// Words are not separated in these names: httpTimeoutSeconds is HTTPTIMEOUTSECONDS after the
    /// prefix, unlike the dashed option. An empty variable leaves frames at its default of 0, and 1
    /// turns a switch on.
    /// </summary>
    [Theory]
    [InlineData("ARVIEWER_SERVICE", "http://127.0.0.1:9/", "service", "http://127.0.0.1:9")]
    [InlineData("ARVIEWER_FIXEDUSER", "USER7", "fixedUser", "USER7")]
    [InlineData("ARVIEWER_HTTPTIMEOUTSECONDS", "0.5", "httpTimeoutSeconds", 0.5f)]
    [InlineData("ARVIEWER_DUMPSCENE", "d.txt", "dumpScene", "d.txt")]
    [InlineData("ARVIEWER_FRAMES", "", "frames", 0)]
    [InlineData("ARVIEWER_VERBOSE", "1", "verbose", true)]
    public void Environment_variables_are_the_upper_case_field_names(string name, string value, string field, object expected)
    {
        _env[name] = value;

        Assert.Equal(expected, typeof(AppSettings).GetField(field)!.GetValue(Load()));
    }

    /// <summary>
    /// Each row gives a fragment of the expected message. Option names are case-sensitive and must
    /// be in kebab case, so --Width and --fixedUser are unknown. A number too big for a long is
    /// reported as not being a whole number, NaN is refused although .NET can parse it as a float,
    /// and --json and --watch are refused without the option they depend on.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--colour", "red" }, "unknown option --colour")]
    [InlineData(new[] { "--Width", "5" }, "unknown option --Width")]
    [InlineData(new[] { "--fixedUser", "U" }, "unknown option --fixedUser")]
    [InlineData(new[] { "model.gltf" }, "unexpected argument 'model.gltf'")]
    [InlineData(new[] { "--room" }, "option --room needs a value")]
    [InlineData(new[] { "--width", "wide" }, "--width: 'wide' is not a whole number")]
    [InlineData(new[] { "--width", "5.5" }, "--width: '5.5' is not a whole number")]
    [InlineData(new[] { "--width", "0" }, "width: 0 must be between 1 and 16384")]
    [InlineData(new[] { "--frames", "-1" }, "frames: -1 must be 0 or more")]
    [InlineData(new[] { "--http-timeout", "0" }, "http-timeout: 0 must be a positive number of seconds")]
    [InlineData(new[] { "--http-timeout", "NaN" }, "--http-timeout: 'NaN' is not a number")]
    [InlineData(new[] { "--max-download-bytes", "99999999999999999999" }, "is not a whole number")]
    [InlineData(new[] { "--service", "ftp://host/x" }, "'ftp://host/x' is not an absolute http or https address")]
    [InlineData(new[] { "--service", "127.0.0.1:5000" }, "is not an absolute http or https address")]
    [InlineData(new[] { "--service", "/api" }, "is not an absolute http or https address")]
    [InlineData(new[] { "--verbose=loud" }, "--verbose: 'loud' is not true or false")]
    [InlineData(new[] { "--json" }, "give --check TARGET too")]
    [InlineData(new[] { "--watch" }, "give --open FILE too")]
    [InlineData(new[] { "--check" }, "option --check needs a value")]
    [InlineData(new[] { "--check", "" }, "--check: '' is no target; give a .gltf/.glb file, a project code or a USER… id")]
    [InlineData(new[] { "--check=" }, "--check: '' is no target")]
    [InlineData(new[] { "--tone-mapping", "filmic" }, "tone-mapping: 'filmic' must be neutral, aces or none")]
    [InlineData(new[] { "--exposure", "99" }, "exposure: 99 must be between -20 and 20 stops")]
    [InlineData(new[] { "--quality", "ultra" }, "quality: 'ultra' must be low or high")]
    public void Bad_options_fail_with_a_one_line_message(string[] args, string message)
    {
        var e = Assert.Throws<SettingsException>(() => Load(args));

        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Errors in a value are located by JSON path, such as $.width. The lone surrogate is
    /// well-formed as a JSON escape but cannot become valid text, and a bare null is valid JSON
    /// that holds no settings object; both must end as a SettingsException too.
    /// </summary>
    [Theory]
    [InlineData("""{"width":"wide"}""", "$.width")]
    [InlineData("""{"width":5.5}""", "$.width")]
    [InlineData("""{"width":""", "invalid JSON")]
    [InlineData("""[]""", "expected an object")]
    [InlineData("""{"service":"\ud800"}""", "$.service: invalid text")] // an escaped lone surrogate
    [InlineData("""null""", "$: null where an object is required")]
    public void A_bad_settings_file_names_the_file_and_the_key(string content, string fragment)
    {
        File.WriteAllText(_work.File("appsettings.json"), content);

        var e = Assert.Throws<SettingsException>(() => Load());

        // The full path matters because the file may come from either of two directories.
        Assert.Contains(_work.File("appsettings.json"), e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void A_settings_file_that_is_not_utf8_is_refused()
    {
        // The text before 0xFE is ten bytes long, so the bad byte is the eleventh, counted from 1.
        // 0xFE cannot occur anywhere in UTF-8.
        File.WriteAllBytes(_work.File("appsettings.json"), [.. "{\"room\":\"r"u8, 0xFE, .. "\"}"u8]);

        var e = Assert.Throws<SettingsException>(() => Load());

        Assert.Contains("not valid UTF-8 at byte 11", e.Message);
    }

    [Fact]
    public void A_bad_environment_value_names_the_variable()
    {
        _env["ARVIEWER_HEIGHT"] = "tall";

        var e = Assert.Throws<SettingsException>(() => Load());

        // The message starts with the variable's name rather than the option's, so the user knows
        // where to look.
        Assert.Equal("ARVIEWER_HEIGHT: 'tall' is not a whole number", e.Message);
    }

    [Fact]
    public void The_help_text_lists_every_option()
    {
        // Walks the public instance fields and leaves out constants and statics. A newly added
        // setting fails here until the help text lists it.
        foreach (var field in typeof(AppSettings).GetFields().Where(f => !f.IsLiteral && !f.IsStatic))
        {
            // Kebab would give --http-timeout-seconds, but the help lists the shorter form.
            string option = field.Name == nameof(AppSettings.httpTimeoutSeconds) ? "--http-timeout" : "--" + AppSettings.Kebab(field.Name);
            // The trailing space keeps a longer option from matching: --camera would otherwise be
            // found inside --camera-orbit.
            Assert.Contains(option + " ", AppSettings.HelpText);
        }
        // The request for help counts even when other options come before it.
        Assert.True(AppSettings.HelpRequested(["--frames", "3", "--help"]));
    }
}
