namespace ArViewer.Runtime;

/// <summary>
/// One process per data folder: "arviewer.lock" in the folder, opened exclusively for as long as
/// the process keeps it. Two processes that both wrote the catalogue and the log would lose each
/// other's entries. The system lets go of the lock when the process ends, however it ends, so a
/// crash leaves nothing stale. Main thread.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "arviewer.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>The lock on <paramref name="folder"/>, or null when another process holds it.</summary>
    /// <exception cref="IOException">The lock file cannot be made (the folder cannot be written).</exception>
    /// <exception cref="UnauthorizedAccessException">As above, for want of permission.</exception>
    public static DataFolderLock? TryTake(string folder)
    {
        string path = Path.Combine(folder, FileName);
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return null;
        }
        // Who holds it, for a person who looks into the folder.
        file.SetLength(0);
        byte[] pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        try { file.Write(pid); }
        catch (IOException) { } // a full disk: the lock holds all the same
        return new DataFolderLock(file);
    }

    // The lock is taken: EWOULDBLOCK on Linux and macOS, a sharing violation on Windows.
    private static bool HeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException) && e.HResult is 11 or 35 or unchecked((int)0x80070020);

    public void Dispose() => _file.Dispose();
}
