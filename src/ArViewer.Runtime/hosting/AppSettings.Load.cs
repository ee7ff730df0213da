/*
 * Settings are gathered in layers on a single AppSettings object: the JSON file or the defaults
 * first, then environment variables, then command line options, each overwriting what came before.
 * The public instance fields of the class are the settings, found by reflection, and both the
 * variable names and the option names are derived from the field names. Text from the environment
 * and the command line is converted to the field's type in one shared step, while the file's
 * values come from the JSON mapper. Validation must run last, because it normalises values and
 * checks rules that span several settings.
 */
using System.Globalization;
using System.Reflection;
using System.Text;

namespace ArViewer.Runtime;

// Reading the settings from their sources; main thread, once at start.
public sealed partial class AppSettings
{
    public const string FileName = "appsettings.json";
    private const string EnvironmentPrefix = "ARVIEWER_";

    /// <summary>
    /// Constants such as FileName are static, so they stay out. A new public instance field becomes
    /// a setting by itself, but its type must be one that Set converts.
    /// </summary>
    private static readonly FieldInfo[] Fields = typeof(AppSettings).GetFields(BindingFlags.Public | BindingFlags.Instance);

    // Shorter spellings kept beside the kebab-case field names.
    private static readonly Dictionary<string, string> Aliases = new() { ["http-timeout"] = nameof(httpTimeoutSeconds), ["lang"] = nameof(language) };

    /// <summary>
    /// Builds the settings: defaults, then <c>appsettings.json</c> from the working directory or
    /// else from <paramref name="baseDirectory"/> (the executable's folder when null), then the
    /// environment, then <paramref name="args"/>.
    /// </summary>
    /// <exception cref="SettingsException">An unknown option, a missing or bad value, or an unreadable file.</exception>
    public static AppSettings Load(string[] args, string? baseDirectory) =>
        Load(args, baseDirectory, Directory.GetCurrentDirectory(), Environment.GetEnvironmentVariable);

    internal static AppSettings Load(string[] args, string? baseDirectory, string workingDirectory, Func<string, string?> environment)
    {
        // Null from ReadFile means that neither folder has a file, and the field initialisers then
        // supply the defaults.
        var settings = ReadFile(workingDirectory, baseDirectory ?? AppContext.BaseDirectory) ?? new AppSettings();
        foreach (var field in Fields)
        {
            // The name gets no separators: cameraFov is read from ARVIEWER_CAMERAFOV, though its
            // option is --camera-fov.
            string name = EnvironmentPrefix + field.Name.ToUpperInvariant();
            // An empty variable counts as unset, so the environment cannot clear a setting the way
            // "--quality=" does.
            if (environment(name) is { Length: > 0 } value) settings.Set(field, value, name);
        }
        settings.ReadCommandLine(args);
        // Checked only after merging, so watch may come from the file and open from the command
        // line.
        settings.Validate();
        return settings;
    }

    /// <summary>
    /// The first file found is used alone: one in the working directory hides the other completely,
    /// and the two are not merged.
    /// </summary>
    private static AppSettings? ReadFile(string workingDirectory, string baseDirectory)
    {
        string? path = new[] { workingDirectory, baseDirectory }.Select(d => Path.Combine(d, FileName)).FirstOrDefault(File.Exists);
        if (path == null) return null;
        try
        {
            return Json.FromJsonRequired<AppSettings>(LocalFile.ReadAllText(path, LocalFileKind.Settings));
        }
        catch (Exception e) when (e is JsonMappingException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Options are applied from left to right, so a repeated one keeps its last value.
    /// </summary>
    private void ReadCommandLine(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (HelpRequested([arg])) continue;
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new SettingsException($"unexpected argument '{arg}' (see --help)");
            string option = arg, value = "";
            // Only the first "=" splits, so a value may contain more of them. Without one the
            // index is -1, and an option that is not a switch takes the next argument whatever it
            // begins with, which lets "--exposure -2" work.
            int equals = arg.IndexOf('=');
            if (equals > 0)
            {
                option = arg[..equals];
                value = arg[(equals + 1)..];
            }
            var field = FindOption(option[2..]) ?? throw new SettingsException($"unknown option {option} (see --help)");
            // A switch takes no value of its own: "--verbose --frames 5" keeps "--frames".
            if (equals < 0 && field.FieldType == typeof(bool)) value = "true";
            else if (equals < 0 && i + 1 < args.Length) value = args[++i];
            else if (equals < 0) throw new SettingsException($"option {option} needs a value");
            // An empty value clears a setting, but a check of nothing is no check.
            if (field.Name == nameof(check) && value.Length == 0)
                throw new SettingsException($"{option}: '' is no target; give a .gltf/.glb file, a project code or a USER… id");
            Set(field, value, option);
        }
    }

    /// <summary>
    /// Aliases add to the derived names: --http-timeout and --http-timeout-seconds reach the same
    /// field. The match is case-sensitive, and null means an unknown option.
    /// </summary>
    private static FieldInfo? FindOption(string kebab)
    {
        if (Aliases.TryGetValue(kebab, out var aliased)) return Fields.First(f => f.Name == aliased);
        return Fields.FirstOrDefault(f => Kebab(f.Name) == kebab);
    }

    /// <summary>
    /// Each capital gets its own hyphen: maxDownloadBytes gives max-download-bytes, but a run of
    /// capitals would be split letter by letter.
    /// </summary>
    internal static string Kebab(string fieldName)
    {
        var text = new StringBuilder();
        foreach (char c in fieldName)
        {
            if (char.IsUpper(c)) text.Append('-').Append(char.ToLowerInvariant(c));
            else text.Append(c);
        }
        return text.ToString();
    }

    /// <summary>
    /// Parsing ignores the machine's culture: "0.5" is a number everywhere and "0,5" is refused.
    /// </summary>
    private void Set(FieldInfo field, string text, string source)
    {
        var inv = CultureInfo.InvariantCulture;
        object? value = field.FieldType switch
        {
            var t when t == typeof(string) => text.Length == 0 ? null : text,
            var t when t == typeof(int) => int.TryParse(text, NumberStyles.AllowLeadingSign, inv, out int i) ? i : null,
            var t when t == typeof(long) => long.TryParse(text, NumberStyles.AllowLeadingSign, inv, out long l) ? l : null,
            var t when t == typeof(float) => float.TryParse(text, NumberStyles.Float, inv, out float f) && float.IsFinite(f) ? f : null,
            var t when t == typeof(bool) => text.ToLowerInvariant() switch { "true" or "1" or "yes" => true, "false" or "0" or "no" => false, _ => null },
            _ => throw new InvalidOperationException($"setting {field.Name} has an unsupported type"),
        };
        // Null marks a failed parse, except for a string, where it is the cleared value.
        if (value == null && field.FieldType != typeof(string))
            throw new SettingsException($"{source}: '{text}' is not {(field.FieldType == typeof(float) ? "a number" : field.FieldType == typeof(bool) ? "true or false" : "a whole number")}");
        field.SetValue(this, value);
    }

    private void Validate()
    {
        // Empty strings from the file become null here, as Set does for the other sources, so the
        // checks below need only test for null.
        foreach (var field in Fields.Where(f => f.FieldType == typeof(string) && (string?)f.GetValue(this) == ""))
            field.SetValue(this, null);
        if (service != null)
        {
            string trimmed = service.TrimEnd('/');
            if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
                throw new SettingsException($"service: '{service}' is not an absolute http or https address");
            service = trimmed;
        }
        if (json && check == null) throw new SettingsException("json: the JSON form is a form of the --check report; give --check TARGET too");
        if (watch && open == null) throw new SettingsException("watch: live reload watches the file that --open shows; give --open FILE too");
        // NaN fails the first comparison and infinity the second.
        Require(httpTimeoutSeconds > 0 && float.IsFinite(httpTimeoutSeconds), "http-timeout", httpTimeoutSeconds, "a positive number of seconds");
        Require(maxDownloadBytes > 0, "max-download-bytes", maxDownloadBytes, "positive");
        Require(maxPicturePixels > 0, "max-picture-pixels", maxPicturePixels, "positive");
        Require(frames >= 0, "frames", frames, "0 or more");
        // The default must be filled in before the lookup, which a cleared language reaches as
        // null.
        language ??= "hu";
        if (Languages.FromCode(language) == null) throw new SettingsException($"lang: '{language}' is not a language of the UI; give hu or en");
        ValidateViewer();
        ValidateAr();
        Require(width is > 0 and <= 16384, "width", width, "between 1 and 16384");
        Require(height is > 0 and <= 16384, "height", height, "between 1 and 16384");
        ValidateLook();
    }

    /// <summary>
    /// Formats the value invariantly, so frames at -1 gives "frames: -1 must be 0 or more".
    /// </summary>
    private static void Require(bool ok, string name, object value, string rule)
    {
        if (!ok) throw new SettingsException($"{name}: {Convert.ToString(value, CultureInfo.InvariantCulture)} must be {rule}");
    }
}
