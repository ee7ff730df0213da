using System.Globalization;
using ArViewer.App.Shell;
using ArViewer.Runtime;

namespace ArViewer.App.Catalogue;

/// <summary>
/// The catalogue file "projects.txt" in the app data folder: one compact JSON array of entries.
/// Main thread. Every write replaces the file atomically, so a crash mid-write loses nothing.
/// </summary>
public static class CatalogueFile
{
    public const string FileName = "projects.txt";

    /// <summary>The names of the kept-aside catalogue files, "projects.txt.bad-" and a UTC time stamp.</summary>
    public const string BackupPattern = FileName + ".bad-*";

    /// <summary>The app data folder followed directly by "/projects.txt".</summary>
    public static string FilePath => AppPaths.DataPath + "/" + FileName;

    /// <summary>
    /// The entries of the file, in file order; an empty list when there is no file. A file that
    /// is not valid UTF-8 or does not hold a list of entries is moved aside to a backup, logged, and read as empty,
    /// so the next write cannot destroy it.
    /// </summary>
    public static List<Projects> Read()
    {
        string path = FilePath;
        if (!File.Exists(path)) return new List<Projects>();
        string text;
        try { text = TextFile.ReadAllText(path); }
        catch (InvalidDataException e)
        {
            // Read leniently, the names would come back with U+FFFD and be written so at quit.
            Log.Error("Catalogue file is not valid text: " + e.Message);
            return KeepAside(path);
        }
        return Parse(text) ?? KeepAside(path);
    }

    /// <summary>The entries in <paramref name="text"/>, or null when it is no list of entries.</summary>
    public static List<Projects>? Parse(string text)
    {
        try
        {
            return Json.FromJsonRequired<List<Projects>>(text);
        }
        catch (JsonMappingException e)
        {
            Log.Error("Catalogue file does not parse: " + e.Message);
            return null;
        }
    }

    /// <summary>The file content for <paramref name="entries"/>: compact JSON, eight keys per entry in field order.</summary>
    public static string Format(IEnumerable<Projects> entries) => Json.ToJson(entries as List<Projects> ?? entries.ToList());

    /// <summary>
    /// Writes the whole catalogue, replacing the earlier file. A write that fails (a full disk, a
    /// folder that cannot be written) leaves the file as it was and is said in one notice, which
    /// the log and the console get too; the entries stay in memory for the next write.
    /// </summary>
    /// <returns>False when the file could not be written.</returns>
    public static bool Write(IEnumerable<Projects> entries)
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, Format(entries));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notice.Say(AppTexts.Notices.CatalogueNotSaved, true, StorageFailure.Reason(e));
            return false;
        }
    }

    private static List<Projects> KeepAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string backup = path + ".bad-" + stamp;
        for (int n = 2; File.Exists(backup); n++) backup = path + ".bad-" + stamp + "-" + n;
        File.Move(path, backup);
        Log.Error($"Catalogue file kept aside as {backup}; the catalogue starts empty");
        return new List<Projects>();
    }
}
