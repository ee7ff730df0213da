using System.Globalization;
using ArViewer.Runtime;

namespace ArViewer.App.Catalogue;

/// <summary>
/// The storage usage panel: when shown, sums the ".txt" and ".gltf" files directly in the app
/// data folder (model files and the catalogue file), the models' thumbnails, the catalogue files
/// kept aside as backups and any temporary files that interrupted writes left; <see cref="Clear"/> deletes them all and
/// empties the catalogue. Main thread.
/// </summary>
public sealed class DataUsage : Component
{
    private static readonly string[] Units = ["B", "KB", "MB", "GB", "TB", "PB", "EB"];

    /// <summary>Shows the total.</summary>
    public Label? data;
    public DirectoryInfo? dir;
    public DirectoryInfo? dirgltf;
    public FileInfo[]? info;
    public FileInfo[]? infogltf;

    /// <summary>Catalogue backups, left-over temporary files and the models' pictures: the app keeps them too, so they count.</summary>
    public FileInfo[]? infokept;

    /// <summary>Total size in bytes of the last measuring.</summary>
    public long size;

    protected override void OnEnable()
    {
        size = 0;
        List();
        foreach (var file in info!) size += file.Length;
        foreach (var file in infogltf!) size += file.Length;
        foreach (var file in infokept!) size += file.Length;
        Show(size);
    }

    /// <summary>Deletes the counted files of the app data folder and empties the catalogue in memory.</summary>
    public void Clear()
    {
        List();
        foreach (var file in info!) file.Delete();
        foreach (var file in infogltf!) file.Delete();
        foreach (var file in infokept!) file.Delete();
        ProjectsManager.instance?.projectList.Clear();
        Show(0);
    }

    /// <summary>
    /// The display text of a byte count: a unit in steps of 1024, chosen before rounding, then one
    /// decimal rounded to even, in the current number format, e.g. 1536 gives 1.5KB.
    /// </summary>
    public static string BytesToString(long byteCount)
    {
        if (byteCount == 0) return "0" + Units[0];
        double bytes = Math.Abs((double)byteCount);
        int place = (int)Math.Floor(Math.Log(bytes) / Math.Log(1024));
        double number = Math.Round(bytes / Math.Pow(1024, place), 1, MidpointRounding.ToEven);
        return (Math.Sign(byteCount) * number).ToString(CultureInfo.CurrentCulture) + Units[place];
    }

    private void List()
    {
        dir = new DirectoryInfo(AppPaths.DataPath);
        dirgltf = new DirectoryInfo(AppPaths.DataPath);
        info = dir.GetFiles("*.txt");
        infogltf = dir.GetFiles("*.gltf");
        infokept = [.. dir.GetFiles(CatalogueFile.BackupPattern), .. TemporaryFiles.LeftOvers(AppPaths.DataPath, subfolders: false),
            .. dir.GetFiles(ThumbnailFiles.Pattern)];
    }

    private void Show(long bytes)
    {
        if (data != null) data.Text = BytesToString(bytes);
    }
}
