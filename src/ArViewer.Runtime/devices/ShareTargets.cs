namespace ArViewer.Runtime;

/// <summary>The desktop's clipboard (text only).</summary>
public interface IClipboard
{
    /// <summary>True when the text was placed on the clipboard.</summary>
    bool SetText(string text);
}

/// <summary>The headless twin: keeps the text.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }

    public bool SetText(string text)
    {
        Text = text;
        return true;
    }
}

/// <summary>Opens a local file or folder with the desktop's handler (the picture viewer, the file manager).</summary>
public interface IFileOpener
{
    /// <summary>True when the path was handed over.</summary>
    bool OpenFile(string path);
}

/// <summary>Where saved pictures go: the XDG Pictures folder of the user.</summary>
public static class PicturesFolder
{
    /// <summary>
    /// <c>$XDG_PICTURES_DIR</c>, else the XDG_PICTURES_DIR line of <c>~/.config/user-dirs.dirs</c>
    /// (with $HOME expanded), else <c>~/Pictures</c>.
    /// </summary>
    public static string Resolve(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (environment("XDG_PICTURES_DIR") is { Length: > 0 } direct && Path.IsPathRooted(direct)) return direct;
        string config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        string dirs = Path.Combine(config, "user-dirs.dirs");
        if (File.Exists(dirs))
        {
            foreach (string line in File.ReadLines(dirs))
            {
                string t = line.Trim();
                if (!t.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                string value = t["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
                if (Path.IsPathRooted(value) && Path.TrimEndingDirectorySeparator(Path.GetFullPath(value)) != Path.TrimEndingDirectorySeparator(Path.GetFullPath(home))) return value;
            }
        }
        return Path.Combine(home, "Pictures");
    }
}

/// <summary>The four things the desktop share sheet does with a picture, each with the message the user sees.</summary>
public sealed class ShareActions(IFileOpener opener, IClipboard clipboard, string picturesFolder)
{
    public readonly record struct Outcome(bool Ok, string Message)
    {
        private readonly string? _logLine;

        /// <summary>An outcome told by a text of the table: shown in the UI's language, logged in the app's own.</summary>
        public Outcome(bool ok, UiText text, params object?[] values) : this(ok, text.Format(values)) => _logLine = text.FormatIn(Language.Hungarian, values);

        /// <summary>The outcome's log line, the same in every language.</summary>
        public string LogLine => _logLine ?? Message;
    }

    public string PicturesFolder { get; } = picturesFolder;

    /// <summary>Copies the picture into the Pictures folder under a new name (an older picture is never replaced).</summary>
    public Outcome Save(string path, DateTime now)
    {
        try
        {
            Directory.CreateDirectory(PicturesFolder);
            string stem = "ArViewer-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            string target = Path.Combine(PicturesFolder, stem + ".png");
            for (int n = 2; File.Exists(target); n++) target = Path.Combine(PicturesFolder, $"{stem}-{n}.png");
            File.Copy(path, target);
            return new Outcome(true, RuntimeTexts.SavedTo, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Outcome(false, RuntimeTexts.SaveFailed, PicturesFolder, e.Message);
        }
    }

    public Outcome Open(string path) => opener.OpenFile(path)
        ? new Outcome(true, RuntimeTexts.OpenedInViewer, [])
        : new Outcome(false, RuntimeTexts.NoViewer, []);

    public Outcome ShowFolder(string path)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return opener.OpenFile(folder) ? new Outcome(true, RuntimeTexts.OpenedFolder, folder) : new Outcome(false, RuntimeTexts.FolderFailed, []);
    }

    public Outcome CopyPath(string path) => clipboard.SetText(path)
        ? new Outcome(true, RuntimeTexts.PathCopied, path)
        : new Outcome(false, RuntimeTexts.CopyFailed, []);
}
