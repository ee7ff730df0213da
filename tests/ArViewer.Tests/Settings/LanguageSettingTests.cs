/*
 * Checks that the UI language can be set from the file, the environment or the command line, that
 * Hungarian is the default, and that an unknown language is refused. Load reads from temporary
 * folders and a dictionary, which each test fills before calling it.
 */
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using Xunit;

namespace ArViewer.Tests.Settings;

public sealed class LanguageSettingTests : IDisposable
{
    private readonly TempFolder _work = new();
    private readonly TempFolder _exe = new();
    private readonly Dictionary<string, string> _env = new();

    public void Dispose()
    {
        _work.Dispose();
        _exe.Dispose();
    }

    private AppSettings Load(params string[] args) => AppSettings.Load(args, _exe.Path, _work.Path, name => _env.GetValueOrDefault(name));

    /// <summary>
    /// The --lang and --language options both set the language, and the case of the value does not
    /// matter, as EN shows.
    /// </summary>
    [Theory]
    // appsettings.json, environment, command line -> language
    [InlineData(null, null, null, Language.Hungarian)]
    [InlineData("""{"language":"en"}""", null, null, Language.English)]
    [InlineData(null, "en", null, Language.English)]
    [InlineData(null, null, "--lang=en", Language.English)]
    [InlineData(null, null, "--language=EN", Language.English)]
    [InlineData("""{"language":"en"}""", null, "--lang=hu", Language.Hungarian)]  // the command line wins
    [InlineData(null, null, "--lang=", Language.Hungarian)]                         // an empty value is the default
    public void The_language_comes_from_the_file_the_environment_or_the_command_line(string? file, string? env, string? cli, Language expected)
    {
        if (file != null) File.WriteAllText(_work.File("appsettings.json"), file);
        if (env != null) _env["ARVIEWER_LANGUAGE"] = env;

        // The option and its value are joined by an equals sign, so cli is passed on as a single
        // argument.
        var s = cli != null ? Load(cli) : Load();

        Assert.Equal(expected, s.Language);
    }

    [Fact]
    public void An_unknown_language_is_a_bad_setting_and_the_help_names_the_option()
    {
        var e = Assert.Throws<SettingsException>(() => Load("--lang", "de"));

        // The message uses the short option name and lists the values that would work.
        Assert.Equal("lang: 'de' is not a language of the UI; give hu or en", e.Message);
        Assert.Contains("--lang L ", AppSettings.HelpText);
    }
}
